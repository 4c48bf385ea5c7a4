#!/usr/bin/env bash
# The window benchmark: the optimised game in a 1280×720 window under its own Xvfb, at the lobby and in a gate
# battle, each beside the bare Raylib-cs peer drawing the same counts of meshes, shadow casters and glyph quads.
# Runs alternate game/peer (the machine is shared), and the table shows medians of the runs and their ratio.
# Usage: bench/window.sh [--runs N] [--frames N] [--game-bin DIR]
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
RUNS=3
FRAMES=600
GAME_BIN="$ROOT/src/Desktop/bin/Release/net10.0"
while (($#)); do
  case "$1" in
    --runs) RUNS="$2"; shift 2 ;;
    --frames) FRAMES="$2"; shift 2 ;;
    --game-bin) GAME_BIN="$2"; shift 2 ;;
    *) echo "usage: bench/window.sh [--runs N] [--frames N] [--game-bin DIR]" >&2; exit 2 ;;
  esac
done
PEER="$ROOT/bench/WindowPeer/bin/Release/net10.0/window-peer.dll"
dotnet build "$ROOT/bench/WindowPeer/WindowPeer.csproj" -c Release -nologo -v q -clp:NoSummary >/dev/null

WORK="$(mktemp -d /tmp/quell-window-bench.XXXXXX)"
SERVER_PID="" XVFB_PID=""
cleanup() {
  [ -n "$SERVER_PID" ] && kill "$SERVER_PID" 2>/dev/null || true
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

# Our own display and server port, clear of anything else running here.
n=140
while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n+1)); done
Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
XVFB_PID=$!
export DISPLAY=":$n"
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
port=$((18400 + n))
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$WORK/asoundrc"
export ALSA_CONFIG_PATH="$WORK/asoundrc" QUELL_DATADIR="$WORK/data" QUELL_CONFIGDIR="$WORK/config"
# Game and notice servers: ports nobody listens on here, so no one else's server is reached.
export QUELL_GAMESERVERPORT=$((port + 1)) QUELL_NOTICEPORT=$((port + 2))

# The game's settings file names the server: serve a copy of the build so the real one is left alone.
cp -r "$GAME_BIN" "$WORK/bin"
SERVERS="$ROOT/src/Servers/bin/Release/net10.0/quell-servers.dll"
DEMO=(demo --content "$WORK/bin/content" --package "$WORK/bin/content" --client-settings "$WORK/bin/settings.json" --root "$WORK/server" --port "$port")
dotnet "$SERVERS" "${DEMO[@]}" --no-serve >/dev/null
dotnet "$SERVERS" resource --root "$WORK/server" --port "$port" >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
sleep 2

game() { dotnet "$WORK/bin/quellbase.dll" "$@" 2>&1; }

# First run: the update asks to confirm its download; press the button, then later runs go straight to the lobby.
game --frames 900 >"$WORK/prime.log" &
prime=$!
for _ in $(seq 40); do
  sleep 1
  grep -q "更新文件总大小" "$WORK/prime.log" 2>/dev/null && break
done
sleep 2
xdotool mousemove 640 440 sleep 0.3 mousedown 1 sleep 0.4 mouseup 1 || true
wait "$prime" || true

stat_of() { grep -o 'frame times: .*' | tail -1; }
mean_of() { sed -n 's/.*mean \([0-9.]*\) ms.*/\1/p'; }
worst_of() { sed -n 's/.*worst \([0-9.]*\) ms.*/\1/p'; }
count_of() { sed -n "s/.* \([0-9]*\) $1.*/\1/p"; }
area_of() { sed -n 's/.* over \([0-9]*\) px.*/\1/p'; }
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }

printf '\n| scene | game mean ms | game worst ms | peer mean ms | peer worst ms | game / peer | draws (mesh, shadow, culled, UI quads, UI px) |\n'
printf '|---|---:|---:|---:|---:|---:|---|\n'
for scene in lobby gate; do
  : >"$WORK/$scene.game" ; : >"$WORK/$scene.peer"
  for r in $(seq "$RUNS"); do
    if [ "$scene" = gate ]; then line="$(QUELL_DEMO_GATE=2 game --frames "$FRAMES" --uncapped | stat_of)"; else line="$(game --frames "$FRAMES" --uncapped | stat_of)"; fi
    echo "$line" >>"$WORK/$scene.game"
    meshes="$(echo "$line" | count_of 'mesh draws')"; shadows="$(echo "$line" | count_of 'shadow draws')"
    quads="$(echo "$line" | count_of 'UI quads')"; area="$(echo "$line" | area_of)"
    dotnet "$PEER" --meshes "${meshes:-0}" --shadows "${shadows:-0}" --quads "${quads:-0}" --area "${area:-0}" --frames "$FRAMES" 2>&1 | stat_of >>"$WORK/$scene.peer"
  done
  gm="$(mean_of <"$WORK/$scene.game" | median)"; gw="$(worst_of <"$WORK/$scene.game" | median)"
  pm="$(mean_of <"$WORK/$scene.peer" | median)"; pw="$(worst_of <"$WORK/$scene.peer" | median)"
  last="$(tail -1 "$WORK/$scene.game")"
  draws="$(echo "$last" | count_of 'mesh draws'), $(echo "$last" | count_of 'shadow draws'), $(echo "$last" | count_of 'out of view'), $(echo "$last" | count_of 'UI quads'), $(echo "$last" | area_of)"
  ratio="$(awk -v a="$gm" -v b="$pm" 'BEGIN { if (b > 0) printf "%.2f", a / b; else print "-" }')"
  printf '| %s | %s | %s | %s | %s | %s | %s |\n' "$scene" "$gm" "$gw" "$pm" "$pw" "$ratio" "$draws"
done
