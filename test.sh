#!/usr/bin/env bash
# Builds everything and runs every test: the headless tests, then the smoke tests in a real window under Xvfb.
# Ends with one line "N passed, N failed" (", N skipped" where any were) summed over every run.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
CONFIG="${CONFIG:-Release}"
LOGDIR="$(mktemp -d)"
passed=0; failed=0; skipped=0; runs=0

if ! command -v dotnet >/dev/null; then echo "test.sh: the .NET 10 SDK is required (dotnet not found)"; echo "0 passed, 1 failed"; exit 1; fi

# Every program a test starts, and what the game itself needs in its window under Xvfb.
. build/system-needs.sh
need_program xvfb-run xvfb; need_program Xvfb xvfb; need_program xauth xauth
need_file "/usr/lib/*/dri/swrast_dri.so" libgl1-mesa-dri
need_library libGL.so.1 libgl1; need_library libX11.so.6 libx11-6; need_library libXrandr.so.2 libxrandr2
need_library libXcursor.so.1 libxcursor1; need_library libXi.so.6 libxi6; need_library libXinerama.so.1 libxinerama1
need_program ffmpeg ffmpeg; need_program ffprobe ffmpeg
need_program fc-match fontconfig; need_program fc-list fontconfig; need_program fc-cache fontconfig
need_font NotoSansCJK fonts-noto-cjk
# The font tests damage copies of these two files.
need_file /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc fonts-noto-cjk
need_file /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf fonts-dejavu-core
need_program xdotool xdotool
need_program mkfifo coreutils
install_needs test.sh
# Each thing still missing fails the run, after the tests have said what it breaks.
failed=${#still_missing[@]}

echo "test.sh: building ($CONFIG)"
if ! dotnet build Wintle.slnx -c "$CONFIG" -nologo -v quiet >"$LOGDIR/build.log" 2>&1; then
  grep -E 'error|Error' "$LOGDIR/build.log" | head -40
  echo "0 passed, $((failed + 1)) failed"; exit 1
fi

count() { # adds the counts of a dotnet test log
  local log="$1" line
  while IFS= read -r line; do
    f=$(sed -nE 's/.*Failed: *([0-9]+).*/\1/p' <<<"$line"); p=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$line"); s=$(sed -nE 's/.*Skipped: *([0-9]+).*/\1/p' <<<"$line")
    failed=$((failed + ${f:-0})); passed=$((passed + ${p:-0})); skipped=$((skipped + ${s:-0})); runs=$((runs + 1))
  done < <(grep -E '(Passed|Failed|Skipped)! +- +Failed: ' "$log")
}

run_tests() { # name, command...
  local name="$1"; shift
  echo "test.sh: $name"
  "$@" >"$LOGDIR/$name.log" 2>&1; local rc=$?
  grep -E '^\s+Failed |Error Message|Assert\.|^\s+at Wintle' "$LOGDIR/$name.log" | head -60
  grep -E '(Passed|Failed)! +- ' "$LOGDIR/$name.log"
  local before=$runs; count "$LOGDIR/$name.log"
  if [ $rc -ne 0 ] && [ $runs -eq $before ]; then tail -30 "$LOGDIR/$name.log"; failed=$((failed + 1)); fi
}

run_tests headless dotnet test tests/Wintle.Tests -c "$CONFIG" --no-build -nologo

export WINTLE_EXE="$PWD/src/Wintle/bin/$CONFIG/net10.0/Wintle.dll"
if command -v xvfb-run >/dev/null; then
  run_tests smoke xvfb-run -a -s "-screen 0 1280x720x24" dotnet test tests/Wintle.Smoke -c "$CONFIG" --no-build -nologo
else
  echo "test.sh: xvfb-run is missing and could not be installed; the smoke tests need a display"
  failed=$((failed + 1))
fi

if [ ${#still_missing[@]} -gt 0 ]; then
  printf -v gone '%s, ' "${still_missing[@]}"; echo "test.sh: each counted as a failure, not installed: ${gone%, }"
fi
line="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
