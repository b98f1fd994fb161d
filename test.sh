#!/usr/bin/env bash
# Runs every test: unit, scene (headless) and end-to-end (the real window under Xvfb).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Tilewick.slnx -c Release -nologo -v q
dotnet test Tilewick.slnx -c Release --no-build -nologo -v q --logger "console;verbosity=normal" "$@"
