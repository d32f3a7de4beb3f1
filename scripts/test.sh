#!/usr/bin/env bash
# Builds everything and runs every test project.
set -euo pipefail
cd "$(dirname "$0")/.."
# A warning fails the build: the solution builds without any.
dotnet build -c Release -warnaserror EventQuiz.slnx
dotnet test -c Release --no-build EventQuiz.slnx
