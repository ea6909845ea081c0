#!/usr/bin/env bash
# Installs a release package into a throw-away HOME/XDG tree and checks what a player's desktop would see:
# the menu entry, the icons, the blitzora:// handler, the game starting (one frame, off-screen) and a clean removal.
set -euo pipefail
package="${1:?usage: check-release.sh dist/blitzora-<version>-linux-x64.tar.gz}"
package="$(cd "$(dirname "$package")" && pwd)/$(basename "$package")"
tree="$(mktemp -d)"
trap 'rm -rf -- "$tree"' EXIT
unset XDG_CURRENT_DESKTOP XDG_SESSION_DESKTOP DESKTOP_SESSION KDE_FULL_SESSION BLITZORA_DATA_DIR
export HOME="$tree/home" XDG_DATA_HOME="$tree/home/.local/share" XDG_CONFIG_HOME="$tree/home/.config"
export XDG_DATA_DIRS="$tree/system" XDG_CONFIG_DIRS="$tree/system-config"
mkdir -p "$HOME" "$tree/unpacked"
tar -C "$tree/unpacked" -xzf "$package"
"$tree"/unpacked/*/install.sh

fail() { echo "check-release: $*" >&2; exit 1; }
entry="$XDG_DATA_HOME/applications/blitzora.desktop"
grep -qx "Name=Blitzora" "$entry" || fail "no Name in $entry"
grep -qx "MimeType=x-scheme-handler/blitzora;" "$entry" || fail "no scheme in $entry"
for size in 16 32 48 64 128 256 512; do
  [ -s "$XDG_DATA_HOME/icons/hicolor/${size}x${size}/apps/blitzora.png" ] || fail "no ${size}px icon"
done
[ "$(xdg-mime query default x-scheme-handler/blitzora)" = "blitzora.desktop" ] || fail "blitzora:// is not registered"

# The self-contained game starts from its install folder and draws a frame.
shot="$tree/installed.png"
timeout 120 "$XDG_DATA_HOME/blitzora/app/game/Blitzora.Desktop" --screenshot "$shot" --frames 5 >"$tree/game.log" 2>&1 || { tail -20 "$tree/game.log"; fail "the installed game did not run"; }
[ -s "$shot" ] || fail "the installed game drew nothing"

"$XDG_DATA_HOME/blitzora/app/install.sh" --uninstall
[ ! -e "$XDG_DATA_HOME/blitzora/app" ] || fail "the game folder is still there"
[ ! -e "$entry" ] || fail "the menu entry is still there"
[ -z "$(xdg-mime query default x-scheme-handler/blitzora)" ] || fail "blitzora:// is still registered"
echo "check-release: $(basename "$package") installs, starts and uninstalls cleanly"
