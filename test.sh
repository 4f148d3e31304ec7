#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one the run goes under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
if [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1600x1000x24" "$0" "$@"
fi
log=$(mktemp)
trap 'rm -f "$log"' EXIT
dotnet build Ludo.sln -c Release
status=0
# One test project at a time: the end-to-end tests keep real-time patience, and beside the CPU-heavy simulation
# they would share the machine with it.
dotnet test Ludo.sln -c Release --no-build -m:1 --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log" || status=$?
passed=$(grep -E '^\s+Passed: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}' || true)
failed=$(grep -E '^\s+Failed: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}' || true)
echo "$passed passed, $failed failed"
exit $status
