#!/usr/bin/env bash
# The stand-in servers for ./quell (hot update, game server, notices): serve (foreground), start/stop (background, for run), publish.
# Credentials and the signing key stay in ~/.config/quellbase; the client's copy goes into the
# settings.json beside the built desktop executable, which is never committed.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
# ./quell run serves the optimised build it runs; everything else uses the Debug one.
CONFIGURATION="${SERVE_CONFIGURATION:-Debug}"
SERVERS_DLL="$ROOT/src/Servers/bin/$CONFIGURATION/net10.0/quell-servers.dll"
BIN="$ROOT/src/Desktop/bin/$CONFIGURATION/net10.0"
STATE="$ROOT/.quell"
PIDFILE="$STATE/resource-server.pid"
# The server publishes the built package (with its bundles), a few files changed.
DEMO=(demo --content "$BIN/content" --package "$BIN/content" --client-settings "$BIN/settings.json")

port() { grep -o '"ResourcePort": *[0-9]*' "$BIN/settings.json" | grep -o '[0-9]*$'; }
listening() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

cmd="${1:-serve}"; shift || true
case "$cmd" in
  serve)
    exec dotnet "$SERVERS_DLL" "${DEMO[@]}" "$@"
    ;;
  start)
    mkdir -p "$STATE"
    dotnet "$SERVERS_DLL" "${DEMO[@]}" --no-serve "$@"
    p="$(port)"
    if listening "$p"; then
      echo "resource server already listening on 127.0.0.1:$p" >&2
      exit 0
    fi
    dotnet "$SERVERS_DLL" resource "$@" >"$STATE/resource-server.log" 2>&1 &
    echo $! >"$PIDFILE"
    for _ in $(seq 100); do listening "$p" && exit 0; sleep 0.1; done
    echo "resource server did not come up; see $STATE/resource-server.log" >&2
    exit 1
    ;;
  stop)
    if [ -f "$PIDFILE" ]; then kill "$(cat "$PIDFILE")" 2>/dev/null || true; rm -f "$PIDFILE"; fi
    ;;
  publish)
    exec dotnet "$SERVERS_DLL" publish --content "$BIN/content" --client-settings "$BIN/settings.json" "$@"
    ;;
  *)
    echo "usage: src/Servers/serve.sh serve|start|stop|publish --version V" >&2
    exit 2
    ;;
esac
