#!/usr/bin/env bash
# Builds what a family installs, into dist/:
#   ./package.sh          self-contained single-file Linux builds of both app languages and
#                         their .deb packages (menuts: Spanish, menuts-val: Valencian-Catalan)
#   ./package.sh deb      the same
#   ./package.sh win      the Windows build (a windowed Menuts.exe; see the README for videos)
#   ./package.sh all      both
#   ./package.sh deb ES   only the named app languages (ES, VAL)
# Needs only the .NET SDK and dpkg-deb (part of dpkg on every Debian and Ubuntu).
set -euo pipefail
cd "$(dirname "$0")"
. .ci/dotnet-env.sh

what="${1:-deb}"
case "$what" in deb | win | all) ;; *) echo "usage: ./package.sh [deb|win|all] [ES] [VAL]" >&2; exit 2 ;; esac
shift $(($# > 0 ? 1 : 0))
langs=("$@")
[ ${#langs[@]} -gt 0 ] || langs=(ES VAL)
for l in "${langs[@]}"; do
  case "$l" in ES | VAL) ;; *) echo "[error] '$l' is not an app language: ES or VAL" >&2; exit 2 ;; esac
done
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/App/App.csproj | head -n1)
[ -n "$version" ] || { echo "[error] no <Version> in src/App/App.csproj" >&2; exit 1; }
# ReadyToRun compiles ahead of time, so start-up does less work (benchmarks/startup measures it).
r2r="${MENUTS_READY_TO_RUN:-true}"
mkdir -p dist out

# One self-contained program: the app and .NET in one file; its native libraries and the
# assets stay beside it, so nothing is unpacked at start.
publish() { # language runtime folder
  rm -rf "$3"
  dotnet publish src/App -c Release -r "$2" --self-contained -p:PublishSingleFile=true \
    -p:PublishReadyToRun="$r2r" -p:AppLanguage="$1" -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$3" --nologo -v q -clp:NoSummary
  # The content server is built into the app: its own start-up file and the IIS module are not needed.
  rm -f "$3"/Menuts.ContentServer.runtimeconfig.json "$3"/*.pdb "$3"/aspnetcorev2_inprocess.dll
}

# The package's dependencies: the app's runtime libraries (the same list ./run.sh checks) and
# what .NET itself needs; videos are a recommendation, so the app installs and runs without.
depends() {
  local list=(libc6 libgcc-s1 libstdc++6 "libssl3 | libssl3t64")
  while IFS= read -r line || [ -n "$line" ]; do
    line="${line%%#*}"; line="$(echo "$line" | tr -s ' \t' ' ' | sed 's/^ //; s/ $//')"
    [ -n "$line" ] && list+=("$line")
  done < .ci/app-packages.txt
  local IFS=,; echo "${list[*]}" | sed 's/,/, /g'
}
recommends() { grep -v '^#' .ci/video-packages.txt | sed '/^ *$/d' | paste -sd, | sed 's/,/, /g'; }

deb() { # language package-name
  local lang="$1" name="$2" other root
  other=$([ "$name" = menuts ] && echo menuts-val || echo menuts)
  root="out/deb-$name"
  rm -rf "$root"
  publish "$lang" linux-x64 "$root/usr/lib/menuts"
  mkdir -p "$root/DEBIAN" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/pixmaps"
  # The data folder is the user's own ($XDG_DATA_HOME/menuts, else ~/.local/share/menuts).
  cat > "$root/usr/bin/menuts" <<'EOF'
#!/bin/sh
exec /usr/lib/menuts/Menuts "$@"
EOF
  chmod 755 "$root/usr/bin/menuts"
  cp assets/common/Home/character2.png "$root/usr/share/pixmaps/menuts.png"
  local comment="Juegos, canciones, tarjetas y vídeos para niños y niñas de uno y dos años"
  [ "$lang" = VAL ] && comment="Jocs, cançons, targetes i vídeos per a xiquets i xiquetes d'un i dos anys"
  cat > "$root/usr/share/applications/menuts.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Menuts
Comment=$comment
Exec=menuts
Icon=menuts
Terminal=false
Categories=Education;Game;KidsGame;
EOF
  local size
  size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
  cat > "$root/DEBIAN/control" <<EOF
Package: $name
Version: $version
Architecture: amd64
Maintainer: Menuts team <https://www.menuts.app/>
Installed-Size: $size
Depends: $(depends)
Recommends: $(recommends)
Conflicts: $other
Replaces: $other
Section: games
Priority: optional
Homepage: https://www.menuts.app/
Description: learning app for children of one and two years ($lang)
 Mini-games, flash cards with written and spoken names, songs with lyrics,
 karaoke, habit songs and videos, for children of one and two years.
 A parent picks the age level; the child plays. App language: $lang.
EOF
  find "$root" -type d -exec chmod 755 {} +
  dpkg-deb --root-owner-group -Zxz -z6 --threads-max=0 --build "$root" "dist/${name}_${version}_amd64.deb" >/dev/null \
    2>/dev/null || dpkg-deb --root-owner-group -Zxz --build "$root" "dist/${name}_${version}_amd64.deb" >/dev/null
  echo "dist/${name}_${version}_amd64.deb ($(du -h "dist/${name}_${version}_amd64.deb" | cut -f1))"
}

if [ "$what" = deb ] || [ "$what" = all ]; then
  command -v dpkg-deb >/dev/null || { echo "[error] dpkg-deb is missing: sudo apt-get install dpkg" >&2; exit 1; }
  for l in "${langs[@]}"; do
    if [ "$l" = ES ]; then deb ES menuts; else deb VAL menuts-val; fi
  done
fi
if [ "$what" = win ] || [ "$what" = all ]; then
  for lang in "${langs[@]}"; do
    publish "$lang" win-x64 "dist/menuts-$lang-win-x64"
    echo "dist/menuts-$lang-win-x64/Menuts.exe ($(du -h "dist/menuts-$lang-win-x64/Menuts.exe" | cut -f1))"
  done
fi
