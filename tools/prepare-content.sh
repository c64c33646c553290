#!/usr/bin/env bash
# Makes the generated content (sample media, sounds, avatar bundle, ...) that is not committed.
# Each generator is a script in tools/prepare.d/, run in name order; each skips work already done.
set -euo pipefail
cd "$(dirname "$0")/.."
for step in tools/prepare.d/*.sh; do
  [ -e "$step" ] || continue
  bash "$step"
done
