#!/bin/sh
# Copies Noto Sans (Regular, Bold) and its SIL OFL licence from Debian's fonts-noto-core.
# Needs: apt-get install -y fonts-noto-core
set -e
here=$(dirname "$0")
out="$here/../../assets/fonts"
src=/usr/share/fonts/truetype/noto
mkdir -p "$out"
cp "$src/NotoSans-Regular.ttf" "$src/NotoSans-Bold.ttf" "$out/"
# The package's copyright file carries the licence as a DEP-5 stanza: take the
# standalone "License: OFL-1.1" paragraph and undo its indentation.
{
  echo "Noto Sans fonts: Copyright 2010, 2012-2020 Google Inc.; 2015-2020 Google LLC."
  echo "This Font Software is licensed under the SIL Open Font License, Version 1.1."
  echo
  awk '
    prev == "" && /^License: OFL-1.1$/ { inlic = 1; next }
    { prev = $0 }
    inlic && !/^ / { exit }
    inlic { sub(/^ /, ""); if ($0 == ".") $0 = ""; print }
  ' /usr/share/doc/fonts-noto-core/copyright
} > "$out/OFL.txt"
