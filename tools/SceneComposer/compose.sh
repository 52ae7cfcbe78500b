#!/usr/bin/env bash
# Writes the title, loading and tower scenes again (the tower's player copied from the playground's),
# runs "Process Environments" on their streaming managers and validates them. Run from the repository root.
set -e
python3 tools/SceneComposer/compose.py
for scene in tower title; do
  dotnet run -c Release --project src/Game -- command content/scenes/$scene.json streaming "Process Environments"
done
dotnet run -c Release --no-build --project src/Game -- validate content/scenes/title.json content/scenes/loading.json content/scenes/tower.json
