#!/usr/bin/env bash
# Sets up a fresh machine, builds the game and plays it in a window (under Xvfb where there is no X display).
# Extra arguments go to the game, e.g. ./scripts/play.sh --scene mission_1
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
dotnet build src/App -c Release --nologo -v q
BIN=src/App/bin/Release/net10.0/blockline
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$BIN" "$@"
else
  exec "$BIN" "$@"
fi
