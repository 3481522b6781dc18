#!/usr/bin/env bash
# Sets up what the machine lacks, builds the game and opens its window.
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup/install-deps.sh
exec dotnet run -c Release --project src/App -- "$@"
