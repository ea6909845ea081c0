#!/usr/bin/env bash
# Builds the release package: the game and the server published self-contained for linux-x64, the icons and
# the install script, packed as dist/blitzora-<version>-linux-x64.tar.gz.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rid=linux-x64
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
name="blitzora-$version-$rid"
stage="$(mktemp -d)"
trap 'rm -rf -- "$stage"' EXIT
root="$stage/$name"

dotnet publish src/Blitzora.Desktop -c Release -r "$rid" --self-contained -o "$root/game"
dotnet publish src/Blitzora.Server -c Release -r "$rid" --self-contained -o "$root/server"
mkdir -p "$root/icons"
cp packaging/icons/blitzora-*.png "$root/icons/"
cp packaging/install.sh "$root/install.sh"
chmod +x "$root/install.sh" "$root/game/Blitzora.Desktop" "$root/server/Blitzora.Server"

mkdir -p dist
tar -C "$stage" -czf "dist/$name.tar.gz" "$name"
echo "dist/$name.tar.gz"
