#!/usr/bin/env bash
# Installs what the tests need, builds with warnings as errors and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"

bash tools/ensure-packages.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

dotnet restore Ostrel.slnx
dotnet build Ostrel.slnx --no-restore -c Release -warnaserror
bash tools/prepare-content.sh

# Window tests need a display: run the whole suite under a virtual one.
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Ostrel.slnx --no-build -c Release 2>&1 | tee "$log" || status=$?

# One closing line over all test projects.
count() { grep -oE "$1: +[0-9]+" "$log" | awk '{ sum += $2 } END { print sum + 0 }'; }
echo "Tests: $(count Passed) passed, $(count Failed) failed, $(count Skipped) skipped"
exit "$status"
