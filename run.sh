#!/usr/bin/env bash
# Builds the app and starts it in a desktop window. Extra arguments go to the app (see --help).
set -euo pipefail
cd "$(dirname "$0")"

bash tools/ensure-packages.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

dotnet build src/Ostrel.Desktop/Ostrel.Desktop.csproj -c Release -warnaserror
bash tools/prepare-content.sh
exec dotnet src/Ostrel.Desktop/bin/Release/net10.0/Ostrel.Desktop.dll "$@"
