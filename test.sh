#!/usr/bin/env bash
# Runs every test: the engine's, the game's and the window tests. Installs what the window tests need when
# it can (as root, with apt-get), or says what to install; then runs dotnet test and closes with one line,
# "N passed, N failed, N skipped". Arguments go to dotnet test (e.g. --filter ...).
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "dotnet was not found: install the .NET 10 SDK (https://dot.net), then run ./test.sh again." >&2
  exit 1
fi

# What the window tests need: an X server to start (Xvfb), OpenGL (Mesa), a PulseAudio server with its
# recorder, a C compiler with the C library's and Linux's headers for the fake gamepad, and xdotool and
# ImageMagick for the designer's test, which clicks and looks at its window.
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
{ { ldconfig -p || /sbin/ldconfig -p; } 2>/dev/null | grep -q 'libGL\.so\.1 '; } || need+=(libgl1 libgl1-mesa-dri)
{ command -v pulseaudio && command -v parec; } >/dev/null 2>&1 || need+=(pulseaudio pulseaudio-utils)
{ command -v cc && [ -f /usr/include/stdio.h ] && [ -f /usr/include/linux/input.h ]; } >/dev/null 2>&1 || need+=(gcc libc6-dev)
{ command -v xdotool && command -v import; } >/dev/null 2>&1 || need+=(xdotool imagemagick)

if [ ${#need[@]} -gt 0 ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing what the window tests need: ${need[*]}"
  if apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends \
       "${need[@]}" libgl1 libgl1-mesa-dri >/dev/null; then
    need=()
  fi
fi

if [ ${#need[@]} -eq 0 ]; then
  # Everything is there: a window test that cannot run is a failure, not a skip.
  export POLYSTROKE_REQUIRE_WINDOW_TESTS=1
else
  echo "The window tests that need them are skipped: install ${need[*]} (sudo apt-get install ${need[*]}), then run ./test.sh again." >&2
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
# Built in parallel, then the test projects one after another: the window tests' programs beside the game's
# heaviest suites on a busy machine now and then crashed in raylib.
dotnet build 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
if [ "$status" -eq 0 ]; then
  dotnet test --no-build -m:1 "$@" 2>&1 | tee -a "$log"
  status=${PIPESTATUS[0]}
fi
set -e
# One plain closing line, summed over the test projects.
# A test host that crashed ran no closing line of its own: it counts as one failure.
awk '/^Test Run Aborted/ { f += 1 }
     /^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
