#!/usr/bin/env bash
# Sets up a fresh machine if needed, then runs every test; window tests open a real window
# under a virtual display. Without arguments it also checks the Linux package (scripts/check-package.sh);
# arguments (a --filter, say) go to dotnet test and run those tests alone. A full run first checks the
# code's style with dotnet format, as the build's analyzers do.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
if [ $# -eq 0 ]; then
  echo "style: dotnet format --verify-no-changes (the .editorconfig's layout, usings and rules)"
  dotnet format Chainfist.sln --verify-no-changes --no-restore
fi
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Chainfist.sln --no-build --logger "console;verbosity=normal" "$@"
if [ $# -eq 0 ]; then bash scripts/check-package.sh; fi
