#!/usr/bin/env bash
# Sets up a fresh machine if needed and starts the game; arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project src/Chainfist.Desktop -- "$@"
fi
exec dotnet run --no-build --project src/Chainfist.Desktop -- "$@"
