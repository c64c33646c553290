#!/usr/bin/env bash
# Synthesises every clip the app plays into assets/audio/clips (skipped when this version's clips are there).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=assets/audio/clips
version="synth-1"
if [ -f "$out/.version" ] && [ "$(cat "$out/.version")" = "$version" ]; then
  exit 0
fi
tool=tools/Ostrel.SoundSynth/bin/Release/net10.0/Ostrel.SoundSynth.dll
if [ ! -f "$tool" ]; then
  dotnet build tools/Ostrel.SoundSynth/Ostrel.SoundSynth.csproj -c Release -warnaserror -nologo -v q >/dev/null
fi
rm -rf "$out"
mkdir -p "$out"
dotnet "$tool" "$out"
echo "$version" > "$out/.version"
echo "Sounds written to $out"
