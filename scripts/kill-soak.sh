#!/usr/bin/env bash
# Kills the real window program many times at random frames of auto play on Viking and checks the
# store after every kill (the window kill test of tests/Desktop.Tests, which test.sh runs with only a
# few kills). Usage: scripts/kill-soak.sh [KILLS] [SEED]   (default 100 kills, a random seed)
set -euo pipefail
cd "$(dirname "$0")/.."
kills=${1:-100}
seed=${2:-$RANDOM}
export LIBGL_ALWAYS_SOFTWARE=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export REALM_REELS_WINDOW_KILLS="$kills" REALM_REELS_KILL_SEED="$seed"
echo "kill soak: $kills kills, seed $seed"
dotnet build RealmReels.slnx -c Release -nologo -v quiet
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test tests/Desktop.Tests -c Release --no-build -nologo --filter "FullyQualifiedName~WindowKillTests"
