#!/usr/bin/env bash
# Applies the tree-wide code style of .editorconfig: PascalCase test names, accessibility modifiers, and private field
# names (_camelCase, constants PascalCase) renamed with every reference. Run from anywhere; a second run changes nothing.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

python3 tools/test_names.py
dotnet restore vantor.slnx >/dev/null
# IDE0040: accessibility modifiers written out
dotnet format style vantor.slnx --no-restore --severity warn --diagnostics IDE0040 --verbosity quiet
# IDE1006 has no fix that dotnet format can apply to a whole solution: a small renamer does it
dotnet run -c Release --project tools/style -- "$PWD"
