#!/usr/bin/env bash
# Quick flicks at real timing in a real window: starts the built game (Release) in a normal match against the
# computer, swipes COUNT flicks with xdotool (press at 640,600, eight moves STEP ms apart up to 640,445, release:
# about 1.6 inches straight up), 4.5 s apart, then quits from the pause screen and prints the frame rate, the shots
# the report's inputs show (slot 0, with each Up - Down) and the presses that made no shot (swipeMisses).
# Needs a 1280x720 display and xdotool:
#   xvfb-run -a -s "-screen 0 1280x720x24" bash tools/flicks.sh [--step MS] [--count N] [--stop MS] [--quality 1-3]
#     [--game DLL]
# --stop MS slows the game down by stopping it MS of every MS+10 milliseconds (kill -STOP / -CONT), so the window
# system hands it many events at once, as on a slow machine; LP_NUM_THREADS=1 (software GL on one thread) is
# another way down to about 20 frames a second.
set -euo pipefail
cd "$(dirname "$0")/.."
step=5 count=15 stop= quality= game=app/bin/Release/net10.0/Game.dll
while [ $# -gt 0 ]; do
  case "$1" in
    --step) step=$2; shift 2 ;;
    --count) count=$2; shift 2 ;;
    --stop) stop=$2; shift 2 ;;
    --quality) quality=$2; shift 2 ;;
    --game) game=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
command -v xdotool > /dev/null || { echo "xdotool is not installed" >&2; exit 2; }
[ -f "$game" ] || { echo "no $game: dotnet build -c Release app" >&2; exit 2; }
out=$(mktemp -d)
mkdir -p "$out/data"
# The settings' quality row (1 low, 2 medium, 3 high): low draws the most frames a second.
[ -n "$quality" ] && printf '{\n  "quality": %s\n}\n' "$quality" > "$out/data/prefs.json"
launch=$(date +%s.%N)
GAME_DATA="$out/data" GAME_PLAY=normal dotnet "$game" --report "$out/report.json" > "$out/stdout.txt" 2>&1 &
pid=$!
throttle=
if [ -n "$stop" ]; then
  stop_s=$(awk "BEGIN { print $stop / 1000 }")
  ( while kill -0 $pid 2> /dev/null; do sleep 0.01; kill -STOP $pid 2> /dev/null; sleep "$stop_s"; kill -CONT $pid 2> /dev/null; done ) &
  throttle=$!
fi
finish() {
  [ -n "$throttle" ] && kill "$throttle" 2> /dev/null || true
  kill -CONT $pid 2> /dev/null || true
  kill $pid 2> /dev/null || true
}
trap finish EXIT
# The match is in play some seconds after the log's start line.
for _ in $(seq 240); do grep -qs "Match start" "$out"/data/Logs/*.log && break; sleep 0.5; done
sleep 12
d=$(awk "BEGIN { print $step / 1000 }")
for _ in $(seq "$count"); do
  xdotool mousemove 640 600 sleep 0.3 mousedown 1 \
    sleep "$d" mousemove 640 590 sleep "$d" mousemove 640 570 sleep "$d" mousemove 640 545 \
    sleep "$d" mousemove 640 515 sleep "$d" mousemove 640 488 sleep "$d" mousemove 640 465 \
    sleep "$d" mousemove 640 450 sleep "$d" mousemove 640 445 sleep "$d" mouseup 1
  sleep 4.2
done
[ -n "$throttle" ] && { kill "$throttle" 2> /dev/null || true; throttle=; kill -CONT $pid; }
# Escape, then "Quit" on the pause screen: the game writes its report as it ends.
xdotool key Escape
sleep 3
xdotool mousemove 640 480 click 1
for _ in $(seq 120); do kill -0 $pid 2> /dev/null || break; sleep 0.5; done
end=$(date +%s.%N)
python3 - "$out/report.json" "$launch" "$end" <<'PY'
import json, sys
report, launch, end = sys.argv[1], float(sys.argv[2]), float(sys.argv[3])
r = json.load(open(report))
mine = [i.split() for i in r.get('inputs', []) if i.split()[1] == '0']
downs = [i for i in mine if i[2] == 'Down']
ups = [i for i in mine if i[2] == 'Up']
offsets = {}
for d, u in zip(downs, ups):
    (dx, dy), (ux, uy) = (map(int, d[3].split(',')), map(int, u[3].split(',')))
    offsets[f'{ux - dx},{uy - dy}'] = offsets.get(f'{ux - dx},{uy - dy}', 0) + 1
misses = {}
for m in r.get('swipeMisses', []):
    misses[m] = misses.get(m, 0) + 1
print(f"{r['frames'] / (end - launch):.1f} frames a second; shots {len(ups)} (Up - Down: {offsets}); "
      f"no shot {misses or 0}; score {r.get('score')}; report {report}")
PY
