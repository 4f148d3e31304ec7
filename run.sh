#!/usr/bin/env bash
# Starts the game window. Options: --size WxH, --style classic|terminate, --screenshot FILE.
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Ludo.Desktop -c Release -- "$@"
