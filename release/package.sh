#!/usr/bin/env bash
# Builds the players' packages into one folder (default: out/packages):
#   forgerun-VERSION-linux-x64.tar.gz   native code compiled ahead of time (no .NET needed)
#   forgerun-VERSION-win-x64.zip        self-contained, ReadyToRun, trimmed (Forgerun.exe)
#   forgerun-VERSION-osx-arm64.zip      self-contained, ReadyToRun, trimmed (Forgerun.app)
# Usage: release/package.sh [OUT_DIR] [linux-x64|win-x64|osx-arm64 ...]   (no platform: all three)
# Each package holds the game, its assets with their MANIFEST.txt (checked when the game starts),
# the licences, the players' README and, on Linux, a desktop entry and the icon.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${1:-$root/out/packages}" && cd "${1:-$root/out/packages}" && pwd)
shift || true
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64)

version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' "$root/Directory.Build.props" | head -1)
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
# Archive entries get the time of the last commit, so two builds of one commit differ only where the compilers do.
stamp=$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)

publish() { # rid, then extra properties
  local rid=$1; shift
  echo "package: publishing $rid"
  dotnet publish "$root/app/Forgerun.App.csproj" -c Release -r "$rid" --self-contained -nologo -v q \
    -o "$stage/publish-$rid" "$@"
  # Debug symbols stay out of the players' download.
  find "$stage/publish-$rid" \( -name '*.pdb' -o -name '*.dbg' \) -delete
}

manifest() { dotnet run --project "$root/tools" -c Release -v q -- manifest "$1" >/dev/null; }

common() { # folder, line ending (lf|crlf)
  local dir=$1 eol=$2
  for f in "LICENSE:LICENSE.txt" "release/THIRD-PARTY-NOTICES.txt:THIRD-PARTY-NOTICES.txt" "release/README.txt:README.txt"; do
    if [ "$eol" = crlf ]; then sed 's/$/\r/' "$root/${f%%:*}" > "$dir/${f##*:}"; else cp "$root/${f%%:*}" "$dir/${f##*:}"; fi
  done
}

zipdir() { # parent folder, entry name, archive
  python3 - "$1" "$2" "$3" "$stamp" <<'PY'
import os, sys, time, zipfile
parent, name, archive, stamp = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
when = time.gmtime(max(stamp, 315532800))[:6]
with zipfile.ZipFile(archive, 'w', zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for base, dirs, files in os.walk(os.path.join(parent, name)):
        dirs.sort()
        for f in sorted(files):
            full = os.path.join(base, f)
            info = zipfile.ZipInfo(os.path.relpath(full, parent), when)
            info.external_attr = (os.stat(full).st_mode & 0o777 | 0o100000) << 16
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(full, 'rb') as src: z.writestr(info, src.read(), compresslevel=9)
PY
}

for rid in "${platforms[@]}"; do
  case "$rid" in
    linux-x64)
      publish linux-x64 -p:PublishAot=true
      dir="$stage/forgerun-$version"
      mkdir -p "$dir"
      cp -r "$stage/publish-linux-x64/assets" "$dir/assets"
      cp "$stage/publish-linux-x64/Forgerun.App" "$dir/forgerun"
      cp "$stage/publish-linux-x64/libraylib.so" "$dir/"
      cp "$root/assets/icon/forgerun.png" "$dir/forgerun.png"
      cp "$root/release/forgerun.desktop" "$root/release/install-desktop-entry.sh" "$dir/"
      chmod 755 "$dir/forgerun" "$dir/install-desktop-entry.sh"
      common "$dir" lf
      manifest "$dir/assets"
      archive="$out/forgerun-$version-linux-x64.tar.gz"
      tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - "forgerun-$version" | gzip -9n > "$archive"
      rm -rf "$dir"
      ;;
    win-x64)
      publish win-x64 -p:PublishReadyToRun=true -p:PublishTrimmed=true
      dir="$stage/Forgerun-$version"
      mv "$stage/publish-win-x64" "$dir"
      mv "$dir/Forgerun.App.exe" "$dir/Forgerun.exe"
      common "$dir" crlf
      manifest "$dir/assets"
      archive="$out/forgerun-$version-win-x64.zip"
      rm -f "$archive"; zipdir "$stage" "Forgerun-$version" "$archive"
      rm -rf "$dir"
      ;;
    osx-arm64)
      publish osx-arm64 -p:PublishReadyToRun=true -p:PublishTrimmed=true
      dir="$stage/Forgerun-$version"
      app="$dir/Forgerun.app/Contents"
      mkdir -p "$app/Resources"
      mv "$stage/publish-osx-arm64" "$app/MacOS"
      mv "$app/MacOS/Forgerun.App" "$app/MacOS/Forgerun"
      chmod 755 "$app/MacOS/Forgerun"
      # The icon as macOS wants it: an icns file holding the 256-pixel PNG as it is.
      python3 - "$root/assets/icon/forgerun.png" "$app/Resources/forgerun.icns" <<'PY'
import struct, sys
png = open(sys.argv[1], 'rb').read()
entry = b'ic08' + struct.pack('>I', 8 + len(png)) + png
open(sys.argv[2], 'wb').write(b'icns' + struct.pack('>I', 8 + len(entry)) + entry)
PY
      cat > "$app/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Forgerun</string>
  <key>CFBundleDisplayName</key><string>Forgerun</string>
  <key>CFBundleIdentifier</key><string>org.forgerun.game</string>
  <key>CFBundleExecutable</key><string>Forgerun</string>
  <key>CFBundleIconFile</key><string>forgerun</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.casual-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
      common "$dir" lf
      manifest "$app/MacOS/assets"
      archive="$out/forgerun-$version-osx-arm64.zip"
      rm -f "$archive"; zipdir "$stage" "Forgerun-$version" "$archive"
      rm -rf "$dir"
      ;;
    *) echo "package: unknown platform '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  echo "package: $(du -h "$archive" | cut -f1) $archive"
done
