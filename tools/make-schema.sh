#!/usr/bin/env bash
# Remakes the content's JSON schemas (src/Salvo/content/schema/) from the component and settings
# classes, and gives every content file its "$schema" key. Run it after changing a component or
# settings class, and after adding content files.
#
#   tools/make-schema.sh            # remake and stamp
#   tools/make-schema.sh --check    # change nothing; fail when either is out of date
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project tools/SchemaGen -v q -- "$@"
