#!/usr/bin/env bash
# Starts the game in a window. Extra arguments go to the program (see README).
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Desktop -c Release -- "$@"
