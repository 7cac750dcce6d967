#!/usr/bin/env bash
# Starts the game in a window. Extra arguments go to the program (see README).
# `./run.sh server [ARGS]` starts the game's server instead (default http://127.0.0.1:5080).
set -euo pipefail
cd "$(dirname "$0")"
if [ "${1:-}" = "server" ]; then
  shift
  has_urls=0
  for a in "$@"; do case "$a" in --urls|--urls=*) has_urls=1 ;; esac; done
  [ $has_urls -eq 1 ] || [ -n "${ASPNETCORE_URLS:-}${URLS:-}" ] || set -- --urls http://127.0.0.1:5080 "$@"
  exec dotnet run --project src/Server -c Release -- "$@"
fi
exec dotnet run --project src/Desktop -c Release -- "$@"
