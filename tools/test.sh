#!/usr/bin/env bash
# Runs every test project side by side, each under its own virtual X server: the pointer and the keyboard focus belong
# to the server, so windowed tests of two projects sharing one would take each other's clicks and key presses.
# Prints "N passed, N failed" at the end.
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/setup.sh || exit 1

if ! dotnet build Ravelmoor.slnx --nologo --verbosity quiet; then
  echo "0 passed, 1 failed, 0 skipped"  # a build error counts as a failure
  exit 1
fi

mapfile -t projects < <(grep -o 'tests/[^"]*\.csproj' Ravelmoor.slnx)
logs=$(mktemp -d)
pids=()
for i in "${!projects[@]}"; do
  # Servers numbered apart, so that two starting at once do not pick the same free number.
  xvfb-run -a -n $((100 + 10 * i)) -s "-screen 0 1280x720x24 -noreset" \
    dotnet test "${projects[$i]}" --no-build "$@" >"$logs/$i.log" 2>&1 &
  pids+=($!)
done

rc=0
for i in "${!projects[@]}"; do
  wait "${pids[$i]}" || rc=1
  cat "$logs/$i.log"
done

# dotnet test prints one summary per test project: "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12, ..."
read -r passed failed skipped < <(cat "$logs"/*.log | grep -E '^(Passed|Failed|Skipped)! +- Failed: ' |
  sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\2 \1 \3/' |
  awk '{p+=$1; f+=$2; s+=$3} END {print p+0, f+0, s+0}')
rm -rf "$logs"
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi  # a crash counts as a failure
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
exit "$rc"
