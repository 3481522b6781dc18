#!/usr/bin/env bash
# Sets up what the machine lacks, builds the game and opens its window. The game runs in the folder this was
# started from, so a relative path (--screenshot shot.png) is taken from there. It needs a display: on a
# machine without one, run it under xvfb-run.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
bash "$here/tools/setup/install-deps.sh"
exec dotnet run -c Release --project "$here/src/App" -- "$@"
