#!/bin/sh
# Adds Pinegrove to the desktop's application menu, started from this folder wherever it lies.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/128x128/apps"
cp "$here/pinegrove.png" "$data/icons/hicolor/128x128/apps/pinegrove.png"
# Exec takes a quoted path; inside the quotes ", `, $ and \ are escaped with a backslash.
exe=$(printf '%s' "$here/Pinegrove.Desktop" | sed 's/[\\"`$]/\\&/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exe" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/pinegrove.desktop" > "$data/applications/pinegrove.desktop"
echo "Pinegrove is in the application menu; remove $data/applications/pinegrove.desktop to take it out."
