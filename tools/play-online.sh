#!/usr/bin/env bash
# Two windows on this machine play each other online: a RaceServer on a free port of 127.0.0.1 (or PORT) and two game
# windows side by side, each with a data folder of its own under a fresh folder (or DUEL_DATA), both playing online at
# once. Swipe in either window. Closing both windows stops the server.
#   SIZE=WIDTHxHEIGHT   each window's size (960x540); the second opens right of the first
#   MATCH_SECONDS=N     the match clock (90)
# Arguments go to both windows, "{side}" in them becoming a or b:
#   bash tools/play-online.sh --frames 3600 --report /tmp/duel/{side}.json --screenshot /tmp/duel/{side}.png
set -euo pipefail
cd "$(dirname "$0")/.."
data=${DUEL_DATA:-$(mktemp -d "${TMPDIR:-/tmp}/street-duel-online.XXXXXX")}
size=${SIZE:-960x540}
width=${size%x*}
height=${size#*x}
mkdir -p "$data/server"
dotnet build tools/RaceServer -o "$data/server/bin" >/dev/null
dotnet build app >/dev/null
(cd "$data/server" && exec dotnet bin/RaceServer.dll --port "${PORT:-0}" --match-seconds "${MATCH_SECONDS:-90}" \
  >"$data/server/server.out" 2>"$data/server/server.log") &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
for _ in $(seq 100); do grep -q '^listening ' "$data/server/server.out" 2>/dev/null && break; sleep 0.1; done
address=$(sed -n 's/^listening //p' "$data/server/server.out")
[ -n "$address" ] || { cat "$data/server/server.log"; echo "the RaceServer did not start"; exit 1; }
echo "RaceServer on $address (log: $data/server/server.log; players' folders: $data/a, $data/b)"
pids=()
for side in a b; do
  x=$([ "$side" = a ] && echo 0 || echo "$width")
  args=()
  for arg in "$@"; do args+=("${arg//\{side\}/$side}"); done
  GAME_DATA="$data/$side" GAME_SERVER="$address" GAME_PLAY=online GAME_WINDOW="$x,40,$width,$height" \
    dotnet run --project app --no-build -- "${args[@]}" &
  pids+=($!)
done
wait "${pids[@]}"
