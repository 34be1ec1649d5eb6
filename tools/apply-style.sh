#!/usr/bin/env bash
# Applies the tree-wide code style of .editorconfig: accessibility modifiers, private field names (_camelCase, constants
# PascalCase; renamed with every reference) and PascalCase test names. Run it from anywhere; running it again changes nothing.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

python3 tools/test_names.py
dotnet restore vantor.slnx >/dev/null
# IDE0040: accessibility modifiers; IDE1006: naming rules (the fix renames the symbol and its references)
dotnet format style vantor.slnx --no-restore --severity warn --diagnostics IDE0040 IDE1006 --verbosity quiet
git status --short | sed -n '1,20p'
