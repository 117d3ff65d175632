#!/usr/bin/env bash
# Two windows on this machine play each other online: a RaceServer on 127.0.0.1:4100 (or PORT) and two game windows,
# each with a data folder of its own. Click "Play online" in both. Closing both windows stops the server.
set -euo pipefail
cd "$(dirname "$0")/.."
port=${PORT:-4100}
data=${DUEL_DATA:-${TMPDIR:-/tmp}/street-duel-online}
mkdir -p "$data/server"
dotnet build tools/RaceServer -o "$data/server/bin" >/dev/null
dotnet build app >/dev/null
(cd "$data/server" && exec dotnet bin/RaceServer.dll --port "$port" 2>"$data/server/server.log") &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
for _ in $(seq 50); do grep -q "race server on" "$data/server/server.log" 2>/dev/null && break; sleep 0.1; done
echo "RaceServer on 127.0.0.1:$port (log: $data/server/server.log)"
GAME_DATA="$data/a" GAME_SERVER="127.0.0.1:$port" dotnet run --project app --no-build &
first=$!
GAME_DATA="$data/b" GAME_SERVER="127.0.0.1:$port" dotnet run --project app --no-build &
second=$!
wait $first $second
