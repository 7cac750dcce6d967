#!/usr/bin/env bash
# Load run of the game server on loopback, on SQLite and then on a throwaway PostgreSQL cluster:
# 200 concurrent clients register and sign in, then 10,000 sign-ins; prints p50/p99 latency and
# checks that no account is lost or doubled. Extra arguments go to both runs (e.g. --sign-ins 2000).
# Slow on purpose: every registration and sign-in derives a 600,000-iteration PBKDF2 hash.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build benchmarks/ServerLoad -c Release -nologo -v quiet
run() { dotnet benchmarks/ServerLoad/bin/Release/net10.0/RealmReels.ServerLoad.dll "$@"; }
run --engine sqlite "$@"
source scripts/postgres-cluster.sh
trap pg_cluster_stop EXIT
pg_cluster_start
run --engine postgresql "$@"
