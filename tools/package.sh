#!/usr/bin/env bash
# Builds the release packages into dist/ (or --out DIR):
#   orvanta-VERSION-RID.tar.gz (.zip for Windows)  the game, self-contained, with Raylib's native library,
#                                                   the content folder, a start script and the licence
#   orvanta-server-VERSION-linux-x64.tar.gz         the game backend with its own start script
#   SHA256SUMS                                      the SHA-256 of every archive above
# VERSION is the one set in Directory.Build.props. A platform whose .NET runtime pack the package feed does
# not serve is left out, and said so; the exit code is 4 when nothing asked for could be built.
#
#   tools/package.sh [--rid RID]... [--out DIR] [--no-server]     (RIDs: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"

out="$root/dist"
rids=()
server=1
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) [ $# -ge 2 ] || { echo "--rid wants a runtime identifier" >&2; exit 2; }; rids+=("$2"); shift 2 ;;
    --out) [ $# -ge 2 ] || { echo "--out wants a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
    --no-server) server=0; shift ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown option '$1' (try --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "unknown platform '$rid' (known: linux-x64 win-x64 osx-arm64)" >&2; exit 2 ;; esac
done
mkdir -p "$out"
out="$(cd "$out" && pwd)"

version="$(dotnet msbuild src/Orvanta.Desktop/Orvanta.Desktop.csproj -nologo -getProperty:Version)"
[ -n "$version" ] || { echo "could not read the version from Directory.Build.props" >&2; exit 1; }
echo "Orvanta $version"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# builds in a folder of its own, so a build or test run of the source tree is never disturbed; the source
# paths in the packaged symbols are the repository's own, not the build machine's
publish() { # project rid folder
  local log="$work/publish.log"
  if dotnet publish "$1" -c Release -r "$2" --self-contained -nologo \
       -p:ContinuousIntegrationBuild=true --artifacts-path "$work/artifacts" -o "$3" >"$log" 2>&1; then
    return 0
  fi
  if grep -qE "NETSDK1112|NETSDK1094|NU110[1-3].*(App\.Runtime|App\.Host|ILCompiler)" "$log"; then
    echo "  left out: the package feed does not serve the .NET runtime packs for $2" >&2
    grep -E "NETSDK1112|NETSDK1094|NU110[1-3]" "$log" | sort -u | head -n 3 >&2
    return 4
  fi
  cat "$log" >&2
  echo "dotnet publish $1 for $2 failed" >&2
  exit 1
}

archive() { # folder-name archive-kind
  local name="$1"
  if [ "$2" = zip ]; then
    (cd "$work/stage" && rm -f "$out/$name.zip" && zip -qrX "$out/$name.zip" "$name")
    echo "$name.zip"
  else
    tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime='2000-01-01 00:00Z' \
      -czf "$out/$name.tar.gz" "$name"
    echo "$name.tar.gz"
  fi
}

notices() { # folder
  cp LICENSE "$1/LICENSE.txt"
  cp tools/packaging/THIRD-PARTY-NOTICES.txt "$1/THIRD-PARTY-NOTICES.txt"
}

built=()
for rid in "${rids[@]}"; do
  name="orvanta-$version-$rid"
  dir="$work/stage/$name"
  echo "game for $rid..."
  rm -rf "$dir"
  publish src/Orvanta.Desktop/Orvanta.Desktop.csproj "$rid" "$dir" || continue
  # the game runs its backend inside itself; the server's own program (and its operator commands) ships apart
  rm -f "$dir/Orvanta.Server" "$dir/Orvanta.Server.exe" "$dir/Orvanta.Server.runtimeconfig.json" "$dir/Orvanta.Server.deps.json"
  if ls "$dir" | grep -qiE "^(Orvanta\.Operator|ScottPlot)"; then echo "the game's package holds the operator's program" >&2; exit 1; fi
  case "$rid" in
    win-*) native="raylib.dll" ;;
    osx-*) native="libraylib.dylib" ;;
    *) native="libraylib.so" ;;
  esac
  [ -f "$dir/$native" ] || { echo "Raylib's native library $native is missing from the $rid build" >&2; exit 1; }
  [ -f "$dir/content/systems.json" ] || { echo "the content folder is missing from the $rid build" >&2; exit 1; }
  notices "$dir"
  case "$rid" in
    win-*)
      cp tools/packaging/Orvanta.cmd "$dir/Orvanta.cmd"
      built+=("$(archive "$name" zip)") ;;
    *)
      cp tools/packaging/orvanta.sh "$dir/orvanta.sh"
      chmod 755 "$dir/orvanta.sh" "$dir/Orvanta.Desktop"
      built+=("$(archive "$name" tar)") ;;
  esac
done

if [ "$server" = 1 ]; then
  rid=linux-x64
  name="orvanta-server-$version-$rid"
  dir="$work/stage/$name"
  echo "server for $rid..."
  rm -rf "$dir"
  if publish src/Orvanta.Server/Orvanta.Server.csproj "$rid" "$dir"; then
    cp -r content "$dir/content"
    notices "$dir"
    cp tools/packaging/orvanta-server.sh "$dir/orvanta-server.sh"
    chmod 755 "$dir/orvanta-server.sh" "$dir/Orvanta.Server"
    built+=("$(archive "$name" tar)")
  fi
fi

[ ${#built[@]} -gt 0 ] || { echo "nothing was built" >&2; exit 4; }
(cd "$out" && sha256sum "${built[@]}" > SHA256SUMS)
echo "packages in $out:"
(cd "$out" && for f in "${built[@]}"; do printf '  %-44s %s\n' "$f" "$(du -h "$f" | cut -f1)"; done)
echo "  SHA256SUMS"
