#!/usr/bin/env bash
# Installs Blitzora for the current user from the unpacked release folder (or removes it with --uninstall):
# the game under the XDG data folder, an applications-menu entry with its icons, and the blitzora:// handler.
# The player's own data (settings, logs, the local server's database) is left alone either way.
set -euo pipefail

data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
config_home="${XDG_CONFIG_HOME:-$HOME/.config}"
app_dir="$data_home/blitzora/app"
apps_dir="$data_home/applications"
icons_dir="$data_home/icons/hicolor"
entry_name="blitzora.desktop"
scheme="x-scheme-handler/blitzora"
icon_sizes=(16 32 48 64 128 256 512)

refresh_menus() {
  if command -v update-desktop-database >/dev/null; then update-desktop-database -q "$apps_dir" || true; fi
  if command -v gtk-update-icon-cache >/dev/null; then gtk-update-icon-cache -q -t "$icons_dir" 2>/dev/null || true; fi
}

uninstall() {
  rm -rf -- "$app_dir"
  rm -f -- "$apps_dir/$entry_name"
  for size in "${icon_sizes[@]}"; do
    rm -f -- "$icons_dir/${size}x${size}/apps/blitzora.png"
  done
  # xdg-mime can set a default but not unset one: drop our line from the user's mimeapps.list.
  for list in "$config_home/mimeapps.list" "$apps_dir/mimeapps.list"; do
    if [ -f "$list" ]; then
      sed -i "\\#^${scheme}=${entry_name};\\?\$#d" "$list"
    fi
  done
  refresh_menus
  echo "Blitzora removed (your settings and logs stay in $data_home/blitzora)."
}

install() {
  local src
  src="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
  for part in game server icons; do
    if [ ! -d "$src/$part" ]; then
      echo "install.sh: $src/$part is missing; run this script from the unpacked release folder." >&2
      exit 1
    fi
  done
  if [ ! -x "$src/game/Blitzora.Desktop" ]; then
    echo "install.sh: $src/game/Blitzora.Desktop is missing or not executable." >&2
    exit 1
  fi
  if ! command -v xdg-mime >/dev/null; then
    echo "install.sh: xdg-mime (package xdg-utils) is needed to register blitzora:// links." >&2
    exit 1
  fi

  # A plain path goes in as it is (xdg-open's own launcher does not understand quotes); one with spaces is quoted
  # for the desktops. Quotes, backslashes and the like would need escaping, so they are refused.
  local exec_path="$app_dir/game/Blitzora.Desktop"
  case "$app_dir" in
    *\"* | *\\* | *\`* | *\$* | *%*)
      echo "install.sh: the install folder \"$app_dir\" holds a character a menu entry cannot quote." >&2
      exit 1
      ;;
    *[!A-Za-z0-9/._+-]*) exec_path="\"$exec_path\"" ;;
  esac

  # A fresh copy each time, so files an older release had and this one lacks do not linger.
  local staging="$app_dir.new"
  rm -rf -- "$staging"
  mkdir -p "$staging"
  cp -a "$src/game" "$src/server" "$staging/"
  cp "$src/install.sh" "$staging/install.sh"
  rm -rf -- "$app_dir"
  mv "$staging" "$app_dir"

  mkdir -p "$apps_dir"
  for size in "${icon_sizes[@]}"; do
    mkdir -p "$icons_dir/${size}x${size}/apps"
    cp "$src/icons/blitzora-$size.png" "$icons_dir/${size}x${size}/apps/blitzora.png"
  done

  cat >"$apps_dir/$entry_name" <<ENTRY
[Desktop Entry]
Type=Application
Name=Blitzora
GenericName=Multiplayer quiz
Comment=Real-time multiplayer quiz game
Comment[fr]=Quiz multijoueur en temps réel
Exec=$exec_path %u
TryExec=$app_dir/game/Blitzora.Desktop
Icon=blitzora
Terminal=false
Categories=Game;LogicGame;
Keywords=quiz;trivia;multiplayer;
MimeType=$scheme;
StartupNotify=true
StartupWMClass=Blitzora.Desktop
ENTRY
  if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$apps_dir/$entry_name"
  fi

  xdg-mime default "$entry_name" "$scheme"
  refresh_menus
  echo "Blitzora installed in $app_dir; uninstall with: $app_dir/install.sh --uninstall"
}

case "${1:-}" in
  "") install ;;
  --uninstall) uninstall ;;
  *)
    echo "Usage: install.sh [--uninstall]" >&2
    exit 2
    ;;
esac
