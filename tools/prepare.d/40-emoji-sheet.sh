#!/usr/bin/env bash
# Draws the emoji sheet (assets/emoji) with the generator built with the solution; unchanged files are left alone.
set -euo pipefail
cd "$(dirname "$0")/../.."
generator=tools/Ostrel.EmojiSheetGenerator/bin/Release/net10.0/Ostrel.EmojiSheetGenerator.dll
if [ ! -f "$generator" ]; then
  dotnet build tools/Ostrel.EmojiSheetGenerator -c Release -warnaserror -nologo -v q >/dev/null
fi
dotnet "$generator" assets/emoji
