#!/usr/bin/env bash
# Clicks along the solution of catalogue levels in real game windows (the autoplayer: one click on the middle
# of each next vertex's marker) and checks that every level ends solved with exactly one move per click.
#   tools/click-through.sh [-j JOBS] [-s WxH[,WxH...]] [-o SHOTS_DIR] [LEVEL...]
# Without levels it plays the whole catalogue. On DISPLAY when set, else on an Xvfb display of its own.
# Screenshots (start, last move, uncovered, model view) go to SHOTS_DIR when given. Exit code 1 when a level failed.
set -uo pipefail
cd "$(dirname "$0")/.."
jobs=4; sizes=1280x720,1920x1080,720x1280; shots=""
while getopts "j:s:o:" opt; do
  case $opt in j) jobs=$OPTARG;; s) sizes=$OPTARG;; o) shots=$OPTARG;; *) exit 2;; esac
done
shift $((OPTIND - 1))
levels=("$@")
if [ ${#levels[@]} -eq 0 ]; then
  mapfile -t levels < <(grep -ho '"Identifier": *"[^"]*"' content/levels/*.json | sed 's/.*"\([^"]*\)"$/\1/' | sort)
fi
exe=$(ls src/Polystroke.Desktop/bin/Debug/net*/Polystroke.Desktop src/Polystroke.Desktop/bin/Release/net*/Polystroke.Desktop 2>/dev/null | head -n 1)
[ -n "$exe" ] || { echo "build src/Polystroke.Desktop first" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill "$xvfb"' EXIT
if [ -z "${DISPLAY:-}" ]; then
  # A display of its own, on a number the server picks free.
  Xvfb -displayfd 3 -screen 0 1920x1280x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 & xvfb=$!
  for _ in $(seq 1 50); do [ -s "$work/display" ] && break; sleep 0.1; done
  export DISPLAY=:$(cat "$work/display")
fi
[ -n "$shots" ] && mkdir -p "$shots"

one() { # level size
  local level=$1 size=$2 home="$work/$1-$2"
  local edges log args=(--size "$size" --play "$level" --autoplay --frames 6000)
  [ -n "$shots" ] && args+=(--autoplay-shots "$shots/$level-$size") || args+=(--autoplay-shots "$home/shot")
  mkdir -p "$home"
  HOME=$home XDG_DATA_HOME=$home timeout 300 "$exe" "${args[@]}" >"$home/out.txt" 2>&1
  log=$(find "$home" -name polystroke.log | head -n 1)
  local line; line=$(grep -h "autoplay: " "$log" 2>/dev/null | tail -n 1)
  if [[ $line =~ solved\ after\ ([0-9]+)\ clicks\ over\ ([0-9]+)\ edges ]] && [ "${BASH_REMATCH[1]}" = "${BASH_REMATCH[2]}" ]; then
    echo "ok   $level $size ${BASH_REMATCH[1]} clicks"
  else
    echo "FAIL $level $size ${line:-no autoplay line}"
    [ -n "$shots" ] && [ -n "$log" ] && cp "$log" "$shots/$level-$size.log"
    return 1
  fi
}
export -f one; export work shots exe
for level in "${levels[@]}"; do for size in ${sizes//,/ }; do echo "$level $size"; done; done \
  | xargs -P "$jobs" -L 1 bash -c 'one "$0" "$1"' | tee "$work/results.txt"
failed=$(grep -c '^FAIL' "$work/results.txt")
echo "$(grep -c '^ok' "$work/results.txt") solved with one move per click, $failed failed"
[ "$failed" -eq 0 ]
