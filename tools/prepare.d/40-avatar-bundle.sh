#!/usr/bin/env bash
# Generates the avatar asset bundle (assets/Avatar2/Linux64/avatar2) with the generator built with the solution.
# The generator is deterministic and leaves an up-to-date bundle untouched.
set -euo pipefail
cd "$(dirname "$0")/../.."
generator=tools/Ostrel.AvatarBundleGenerator/bin/Release/net10.0/Ostrel.AvatarBundleGenerator.dll
if [ ! -f "$generator" ]; then
  dotnet build tools/Ostrel.AvatarBundleGenerator -c Release -warnaserror >/dev/null
fi
dotnet "$generator" assets/Avatar2/Linux64/avatar2
