#!/usr/bin/env bash
# Start-up of the packaged app against `dotnet run` of the built tree, in one run on one X display.
#
# Each start gets a fresh data folder (so the bundled demo school is seeded every time, as on a
# first start) and a 1280x720 window. The time counted runs from just before the command is
# started to the first picture of the window (xwd, polled every 50 ms) that shows the drawn
# sign-in screen: the white card's top edge and the orange "Sign in" button in their colours.
# The commands take turns, ROUNDS times each (default 5): the packaged app, `dotnet run` of the
# built tree, and for reference `dotnet` on the built tree's dll (no build check); the medians and
# the ratios to `dotnet run` are printed. Every start is bounded by 90 s.
#
# usage: tools/measure-startup.sh [ROUNDS]   (after tools/package.sh --rid linux-x64 and
#        dotnet build -c Release; runs itself under xvfb-run when DISPLAY is not set)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" bash "$0" "$@"
fi
packaged=${PACKAGED_APP:-dist/app/linux-x64/Pelomar.Desktop}
[ -x "$packaged" ] || { echo "no packaged app: run tools/package.sh --rid linux-x64 first" >&2; exit 1; }
[ -f src/Pelomar.Desktop/bin/Release/net10.0/Pelomar.Desktop.dll ] || { echo "no built tree: run dotnet build -c Release first" >&2; exit 1; }
command -v xdotool >/dev/null && command -v xwd >/dev/null || { echo "xdotool and xwd are needed (tools/install-test-deps.sh)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Exit 0 when the picture (xwd on stdin) shows the sign-in screen of a 1280x720 window.
cat >"$work/shows-sign-in.py" <<'EOF'
import struct, sys
d = sys.stdin.buffer.read()
if len(d) < 100: sys.exit(1)
h = struct.unpack(">25I", d[:100])
header, width, height, bpp, line, ncolors = h[0], h[4], h[5], h[11], h[12], h[19]
if (width, height) != (1280, 720) or bpp != 32: sys.exit(1)
pixels = d[header + ncolors * 12:]
def share(cx, cy, w, h, colour, tol):
    hits = total = 0
    for y in range(cy - h // 2, cy + h // 2, 2):
        for x in range(cx - w // 2, cx + w // 2, 4):
            b, g, r = pixels[y * line + x * 4: y * line + x * 4 + 3]
            total += 1
            hits += abs(r - colour[0]) <= tol and abs(g - colour[1]) <= tol and abs(b - colour[2]) <= tol
    return hits / total
# Layout 1920x1080 shown at 2/3: card top (470, 390) and button (470, -170) in layout units.
ok = share(953, 100, 300, 10, (255, 255, 255), 3) > 0.9 and share(953, 473, 300, 30, (255, 153, 51), 12) > 0.6
sys.exit(0 if ok else 1)
EOF

now() { date +%s.%N; }

measure() { # name command...
  local name=$1; shift
  local data=$work/data-$RANDOM$RANDOM start end win=""
  start=$(now)
  setsid "$@" --data-dir "$data" --window 1280x720 >"$work/$name.log" 2>&1 &
  local pid=$!
  local deadline=$(( $(date +%s) + 90 ))
  while :; do
    if [ "$(date +%s)" -gt "$deadline" ] || ! kill -0 "$pid" 2>/dev/null; then
      echo "$name: no sign-in screen within 90 s" >&2; tail -5 "$work/$name.log" >&2
      kill -- -"$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; return 1
    fi
    [ -z "$win" ] && win=$(xdotool search --name '^Pelomar$' 2>/dev/null | head -n1 || true)
    if [ -n "$win" ] && xwd -id "$win" -silent 2>/dev/null | python3 "$work/shows-sign-in.py"; then break; fi
    sleep 0.05
  done
  end=$(now)
  kill -- -"$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  # The window must be gone before the next start looks for one.
  for _ in $(seq 100); do xdotool search --name '^Pelomar$' >/dev/null 2>&1 || break; sleep 0.1; done
  echo "$end - $start" | bc
}

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }

: >"$work/packaged.txt"; : >"$work/dotnet-run.txt"; : >"$work/dotnet-dll.txt"
for i in $(seq "$rounds"); do
  p=$(measure packaged "$packaged")
  r=$(measure dotnet-run dotnet run --project src/Pelomar.Desktop -c Release --no-build --)
  d=$(measure dotnet-dll dotnet src/Pelomar.Desktop/bin/Release/net10.0/Pelomar.Desktop.dll)
  echo "round $i: packaged ${p}s, dotnet run ${r}s, dotnet dll ${d}s"
  echo "$p" >>"$work/packaged.txt"; echo "$r" >>"$work/dotnet-run.txt"; echo "$d" >>"$work/dotnet-dll.txt"
done
mp=$(median <"$work/packaged.txt"); mr=$(median <"$work/dotnet-run.txt"); md=$(median <"$work/dotnet-dll.txt")
echo "median to the drawn sign-in screen over $rounds rounds: packaged ${mp}s, dotnet run ${mr}s, dotnet dll ${md}s"
echo "packaged/dotnet run = $(echo "scale=2; $mp / $mr" | bc), dotnet dll/dotnet run = $(echo "scale=2; $md / $mr" | bc)"
