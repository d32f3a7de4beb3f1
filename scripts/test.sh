#!/usr/bin/env bash
# Builds everything and runs every test project.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release EventQuiz.slnx
dotnet test -c Release --no-build EventQuiz.slnx
