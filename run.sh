#!/usr/bin/env bash
# Starts the game window; options as in the README (e.g. --size WxH, --autoplay, --screenshot FILE, --verbose).
# Builds only when a source file is newer than the last build, then runs the built app directly.
set -euo pipefail
cd "$(dirname "$0")"
out=src/Ludo.Desktop/bin/Release/net10.0/linux-x64
app="$out/Ludo.Desktop.dll"
stamp="$out/.built-by-run-sh"
changed() {
  [[ -f "$app" && -f "$stamp" ]] || return 0
  [[ -n "$(find src Directory.*.props Directory.*.targets global.json -newer "$stamp" \
      -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]]
}
if changed; then
  dotnet build src/Ludo.Desktop -c Release -v quiet -nologo >&2
  touch "$stamp"
fi
exec dotnet "$app" "$@"
