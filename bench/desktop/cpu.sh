#!/usr/bin/env bash
# CPU of the real game window under Xvfb: idle on the tutorial screen, in the first Frenzy match the tutorial
# starts, with the embedded server's bots filling the room, then idle on the home screen after leaving it.
# Usage: bench/desktop/cpu.sh [seconds per measure, default 15]   (run from the repository root)
# The match waits for MIN_PLAYERS (default 16) players: the embedded server fills the room with bots.
# Prints cores used by the game process (user + system) for each phase; screenshots of home and match.
set -euo pipefail
seconds=${1:-15}
dll=src/Blitzora.Desktop/bin/Release/net10.0/Blitzora.Desktop.dll
dotnet build -c Release src/Blitzora.Desktop -v q -nologo > /dev/null
data=$(mktemp -d /tmp/blitzora-cpu-XXXXXX)
tick=$(getconf CLK_TCK)

# MAX_FPS=0 runs the frame loop uncapped, as the game did before it paced its frames; unset: the game's default.
if [ -n "${MAX_FPS:-}" ]; then
  printf '{ "MaxFps": { "i": %d } }\n' "$MAX_FPS" > "$data/settings.json"
fi

Game__Frenzy__MinPlayers=${MIN_PLAYERS:-16} BLITZORA_DATA_DIR=$data xvfb-run -a -s "-screen 0 1600x900x24" dotnet "$dll" > "$data/out.log" 2>&1 &
runner=$!
game=""
for _ in $(seq 1 100); do
  game=$(pgrep -f "^dotnet $dll" | head -1 || true)
  [ -n "$game" ] && break
  sleep 0.2
done
[ -n "$game" ] || { echo "the game did not start"; exit 1; }
trap 'kill -TERM "$game" 2>/dev/null || true' EXIT
export DISPLAY XAUTHORITY
DISPLAY=$(tr '\0' '\n' < /proc/$game/environ | sed -n 's/^DISPLAY=//p')
XAUTHORITY=$(tr '\0' '\n' < /proc/$game/environ | sed -n 's/^XAUTHORITY=//p')

cpu() { awk '{print $14 + $15}' /proc/$game/stat; }
measure() {
  local a b
  a=$(cpu); sleep "$seconds"; b=$(cpu)
  echo "$1: $(echo "scale=2; ($b - $a) / $tick / $seconds" | bc) cores"
}

# A first start: accept the terms (Enter), play the tutorial's practice question (Enter, 1, Enter), give a
# pseudonym, and the home screen comes (guest sign-in, first refresh).
wait_log() {
  for _ in $(seq 1 120); do
    grep -q "$1" "$data/logs/blitzora.log" 2>/dev/null && return 0
    sleep 0.5
  done
  echo "never logged: $1"; return 1
}
wait_log "Popup_cgu"
sleep 2
xdotool key Return
wait_log "GameplayTutoScreenView - ShowStep2"
sleep 3
measure "tutorial screen, idle"
xdotool type --delay 150 1
wait_log "GameplayTutoScreenView - ShowStep3"
sleep 3
xdotool key Return
wait_log "Popup_enter_pseudo"
sleep 3
xdotool type --delay 150 Bench; sleep 0.5; xdotool key Return
# The tutorial's Play starts the first Frenzy match straight away.
wait_log "Screen_Game"
sleep ${MATCH_WAIT:-35}
measure "Frenzy match"
import -window root "$data/match.png" 2>/dev/null && echo "screenshot: $data/match.png"

# Leave the match (back key, then Enter on the confirmation's focused "Yes") for the home screen.
xdotool key Escape; sleep 1.5
xdotool key Return
wait_log "HomeScreenView - CheckNews"
sleep 5
import -window root "$data/home.png" 2>/dev/null && echo "screenshot: $data/home.png"
measure "home, idle"

kill -TERM "$game"
wait "$runner" || true
trap - EXIT
echo "data: $data"
