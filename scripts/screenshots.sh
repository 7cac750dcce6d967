#!/usr/bin/env bash
# Regenerates the screenshots in docs/screenshots: the lobby, and each machine idle and mid-spin.
# Runs the real game under Xvfb; a temporary data folder is given coins so that every machine can spin.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh
export LIBGL_ALWAYS_SOFTWARE=1
dotnet build src/Desktop -c Release -nologo -v quiet
game=(dotnet src/Desktop/bin/Release/net10.0/realm-reels.dll)
out=docs/screenshots
mkdir -p "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
shoot() { xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" --data-dir "$data" --seed 7 "$@" >/dev/null 2>&1; }

shoot --screenshot "$out/lobby.png" --frames 30
python3 - "$data/store.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("INSERT INTO prefs(key, kind, value) VALUES('qz_slot_coins', 3, '100000000') "
           "ON CONFLICT(key) DO UPDATE SET kind = 3, value = '100000000'")
db.commit()
PY
for machine in viking china egypt greek indian; do
  shoot --scene "$machine" --screenshot "$out/$machine-idle.png" --frames 40
  shoot --scene "$machine" --auto 3 --screenshot "$out/$machine-spin.png" --frames 75
done
# A win being shown: lines drawn with their pay labels over the winning symbols.
xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" --data-dir "$data" --seed 1 --scene viking --auto 1 \
  --screenshot "$out/viking-win.png" --frames 330 >/dev/null 2>&1
echo "screenshots written to $out"
