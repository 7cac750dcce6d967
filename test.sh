#!/usr/bin/env bash
# Runs every test of the solution. Installs what the desktop tests need when it is missing,
# builds everything, then runs all test projects under a virtual X screen with software OpenGL.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
# The server's storage tests also run on a real PostgreSQL: a throwaway cluster, removed on exit.
# Under CI a cluster that does not start fails the run; elsewhere those tests skip, saying why.
source scripts/postgres-cluster.sh
trap pg_cluster_stop EXIT
if ! pg_cluster_start; then
  if [ "${CI:-}" = "true" ]; then
    echo "postgresql: the throwaway cluster is required under CI" >&2
    exit 1
  fi
  echo "postgresql: no cluster; the PostgreSQL server tests will skip" >&2
fi
export LIBGL_ALWAYS_SOFTWARE=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build RealmReels.slnx -c Release -nologo -v quiet
log=$(mktemp)
status=0
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test RealmReels.slnx -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?
[ "${PIPESTATUS[0]}" -eq 0 ] || status=1
# One closing line for the whole run, summed over the test projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
rm -f "$log"
echo "${passed:-0} passed, ${failed:-0} failed"
exit $status
