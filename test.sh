#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one the run goes under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
if [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1600x1000x24" "$0" "$@"
fi
dotnet build Ludo.sln -c Release
dotnet test Ludo.sln -c Release --no-build --logger "console;verbosity=normal" "$@"
