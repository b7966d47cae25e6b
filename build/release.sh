#!/usr/bin/env bash
# Builds the release archives of the game, one per platform, and the Debian package:
#
#   bash build/release.sh                     # every platform into artifacts/release
#   bash build/release.sh --rid linux-x64     # one platform (repeat --rid for more)
#   bash build/release.sh --out DIR --no-deb
#
# Each archive, kegfire-VERSION-RID.tar.gz (.zip for Windows), holds one folder kegfire-VERSION-RID with the
# self-contained single-file executable, raylib's native library, the content folder and, on Linux, the desktop
# entry and the icon. The symbol files go into kegfire-VERSION-RID-symbols.tar.gz (.zip) beside it, kept for
# reading crash reports; the player's archive has none, nor any API documentation file. For linux-x64 the Debian
# package kegfire_VERSION_amd64.deb is built too. VERSION is the Version property of Directory.Build.props.
# Everything comes from the package feeds the build already uses (the runtime packs and raylib's native libraries);
# nothing else is downloaded.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

rids=()
out="$root/artifacts/release"
deb=1
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rids+=("$2"); shift 2 ;;
    --out) out=$2; shift 2 ;;
    --no-deb) deb=0; shift ;;
    -h | --help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release: unknown argument '$1' (--help lists them)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
    *) echo "release: no release is made for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
version=$(dotnet msbuild src/Kegfire.App/Kegfire.App.csproj -nologo -getProperty:Version)
case "$version" in
  '' | *[!0-9A-Za-z.+-]*) echo "release: the Version property reads '$version'" >&2; exit 1 ;;
esac
# Archive entries carry the time of the commit built, so two builds of one commit give the same listing.
epoch=$(git log -1 --format=%ct 2>/dev/null || date +%s)
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d "${TMPDIR:-/tmp}/kegfire-release.XXXXXX")
trap 'rm -rf "$stage"' EXIT

fail() {
  echo "release: $*" >&2
  exit 1
}

# Archives a folder of the stage into $out: tar.gz keeps the executable bits that Linux and macOS need; Windows
# players expect a zip.
pack() {
  local folder=$1 kind=$2
  find "$stage/$folder" -exec touch -h -d "@$epoch" {} +
  if [ "$kind" = zip ]; then
    rm -f "$out/$folder.zip"
    (cd "$stage" && find "$folder" -print | LC_ALL=C sort | zip -q -X -@ "$out/$folder.zip")
    echo "$out/$folder.zip"
  else
    tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -cf - "$folder" \
      | gzip -9n >"$out/$folder.tar.gz"
    echo "$out/$folder.tar.gz"
  fi
}

build_deb() {
  local app=$1
  local pkg="$stage/deb"
  rm -rf "$pkg"
  mkdir -p "$pkg/DEBIAN" "$pkg/usr/lib" "$pkg/usr/games" "$pkg/usr/share/applications" "$pkg/usr/share/doc/kegfire" \
    "$pkg/usr/share/man/man6" "$pkg/usr/share/lintian/overrides"
  cp -r "$app" "$pkg/usr/lib/kegfire"
  # The game lives in /usr/lib/kegfire; the command on the PATH is a relative link to it in /usr/games, where
  # Debian keeps games (the program finds its content through the link's target).
  rm -f "$pkg/usr/lib/kegfire/kegfire.desktop" "$pkg/usr/lib/kegfire/kegfire.png"
  ln -s ../lib/kegfire/kegfire "$pkg/usr/games/kegfire"
  cp packaging/debian/lintian-overrides "$pkg/usr/share/lintian/overrides/kegfire"
  cp packaging/linux/kegfire.desktop "$pkg/usr/share/applications/kegfire.desktop"
  for icon in content/icons/kegfire-*.png; do
    local side
    side=$(basename "$icon" .png)
    side=${side#kegfire-}
    mkdir -p "$pkg/usr/share/icons/hicolor/${side}x${side}/apps"
    cp "$icon" "$pkg/usr/share/icons/hicolor/${side}x${side}/apps/kegfire.png"
  done
  cp packaging/debian/copyright "$pkg/usr/share/doc/kegfire/copyright"
  printf 'kegfire (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- Kegfire developers <kegfire@example.invalid>  %s\n' \
    "$version" "$version" "$(LC_ALL=C date -u -R -d "@$epoch")" | gzip -9n >"$pkg/usr/share/doc/kegfire/changelog.gz"
  sed "s/@VERSION@/$version/" packaging/debian/kegfire.6 | gzip -9n >"$pkg/usr/share/man/man6/kegfire.6.gz"
  # Files are the root's, readable by all; only the program is executable.
  find "$pkg" -type d -exec chmod 0755 {} +
  find "$pkg" -type f -exec chmod 0644 {} +
  chmod 0755 "$pkg/usr/lib/kegfire/kegfire"
  local size
  size=$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)
  sed -e "s/@VERSION@/$version/" -e "s/@INSTALLED_SIZE@/$size/" packaging/debian/control.in >"$pkg/DEBIAN/control"
  (cd "$pkg" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum >DEBIAN/md5sums)
  chmod 0644 "$pkg/DEBIAN/control" "$pkg/DEBIAN/md5sums"
  find "$pkg" -exec touch -h -d "@$epoch" {} +
  local file="$out/kegfire_${version}_amd64.deb"
  SOURCE_DATE_EPOCH=$epoch dpkg-deb --root-owner-group -Zgzip -z9 --build "$pkg" "$file" >/dev/null
  echo "$file"
}

for rid in "${rids[@]}"; do
  name="kegfire-$version-$rid"
  app="$stage/$name"
  symbols="$stage/$name-symbols"
  echo "release: publishing $rid" >&2
  # The release settings (self-contained, single file, ReadyToRun, no documentation files) are the project's own for
  # any publish with a runtime identifier; the build here only names the platform and makes paths reproducible.
  # A clean start for the platform: code compiled ahead by an earlier publish with other settings is not reused.
  rm -rf "src/Kegfire.App/obj/Release/net10.0/$rid" "src/Kegfire.App/bin/Release/net10.0/$rid"
  dotnet publish src/Kegfire.App/Kegfire.App.csproj -c Release -r "$rid" -nologo -v quiet \
    -p:ContinuousIntegrationBuild=true -o "$app" >"$stage/publish-$rid.log" 2>&1 \
    || { cat "$stage/publish-$rid.log" >&2; fail "publishing $rid failed"; }

  mkdir -p "$symbols"
  find "$app" -maxdepth 1 -name '*.pdb' -exec mv {} "$symbols/" \;
  case "$rid" in
    win-*) exe=kegfire.exe native=raylib.dll kind=zip ;;
    osx-*) exe=kegfire native=libraylib.dylib kind=tar ;;
    *) exe=kegfire native=libraylib.so kind=tar ;;
  esac
  [ -f "$app/$exe" ] || fail "$rid: the executable $exe is missing"
  [ -f "$app/$native" ] || fail "$rid: raylib's native library $native is missing"
  [ -f "$app/content/scene.json" ] || fail "$rid: the content folder is missing"
  extra=$(find "$app" \( -name '*.pdb' -o -name '*.xml' -o -name '*.dbg' -o -name '*.dwarf' \) -print | head -n 5)
  [ -z "$extra" ] || fail "$rid: the archive would carry files a player does not need: $extra"
  loose=$(find "$app" -maxdepth 1 -name '*.dll' ! -name "$native" -print | head -n 5)
  [ -z "$loose" ] || fail "$rid: assemblies outside the single file: $loose"
  chmod 0755 "$app/$exe"
  chmod 0644 "$app/$native"

  if [ "$rid" = linux-x64 ]; then
    # The native library ships without its symbol table, which nothing at run time reads.
    if command -v strip >/dev/null 2>&1; then
      strip --strip-unneeded "$app/$native"
    fi
    cp packaging/linux/kegfire.desktop "$app/kegfire.desktop"
    cp content/icons/kegfire-256.png "$app/kegfire.png"
  fi

  pack "$name" "$kind"
  pack "$name-symbols" "$kind" >/dev/null
  if [ "$rid" = linux-x64 ] && [ "$deb" = 1 ]; then
    build_deb "$app"
  fi
done
