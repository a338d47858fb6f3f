#!/usr/bin/env bash
# Makes installable folders of the game: self-contained (no .NET needed on the player's
# machine), the game in one executable file with raylib's native library and the content folder
# beside it, and the licences of everything bundled under licenses/. The target this machine is
# gets a native executable (compiled ahead of time, no JIT: it starts sooner, see "Start-up" in
# the README; it needs clang or gcc and zlib's headers); the others, which that compiler cannot
# make from here, a single file of the runtime and the game precompiled (ReadyToRun).
# PUBLISH_NATIVE=0 makes the single-file kind for this machine's target too.
#
#   tools/publish.sh [RID...]      (default: linux-x64 win-x64 osx-arm64)
#
# Each lands in dist/repair-bench-<version>-<RID>/ (PUBLISH_OUT sets another parent folder).
# The Linux folder also holds a desktop entry, the icon and install-desktop-entry.sh.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${PUBLISH_OUT:-$here/dist}"
project="$here/src/RepairBench/RepairBench.csproj"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64 | win-x64 | osx-arm64) ;;
        *) echo "publish: unknown target \"$rid\" (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
    esac
done

version=$(dotnet msbuild "$project" -getProperty:Version -nologo)
host_rid=$(dotnet msbuild "$project" -getProperty:NETCoreSdkPortableRuntimeIdentifier -nologo)
packages=$(dotnet nuget locals global-packages -l | sed -n 's/^global-packages: *//p')
mkdir -p "$out"

for rid in "${rids[@]}"; do
    dir="$out/repair-bench-$version-$rid"
    echo "publish: $rid -> $dir"
    rm -rf "$dir"
    if [ "$rid" = "$host_rid" ] && [ "${PUBLISH_NATIVE:-1}" != 0 ]; then
        kind=(-p:NativeAot=true)
    else
        # Native libraries stay beside the executable rather than being unpacked at every start:
        # raylib is loaded by name from the executable's folder.
        kind=(-p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false -p:PublishReadyToRun=true)
    fi
    dotnet publish "$project" -c Release -r "$rid" --self-contained true "${kind[@]}" \
        -p:DebugType=none -p:GenerateDocumentationFile=false \
        -o "$dir" -nologo -v q
    # The native executable's debugging symbols, kept apart by the compiler: not for players.
    rm -f "$dir/RepairBench.dbg"

    # Licences: the .NET runtime, every package with code in the folder, and ours.
    lic="$dir/licenses"
    mkdir -p "$lic"
    runtime_version=$(dotnet msbuild "$project" -getProperty:BundledNETCoreAppPackageVersion -nologo)
    runtime_pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime_version"
    [ -f "$runtime_pack/LICENSE.TXT" ] || { echo "publish: no .NET runtime pack licence in $runtime_pack" >&2; exit 1; }
    cp "$runtime_pack/LICENSE.TXT" "$lic/dotnet-LICENSE.txt"
    cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$lic/dotnet-THIRD-PARTY-NOTICES.txt"
    python3 - "$here/src/RepairBench/obj/project.assets.json" "$rid" "$packages" "$here/packaging/licenses" "$lic" <<'PY'
import glob, json, os, shutil, sys
assets, rid, packages, ours, lic = sys.argv[1:]
data = json.load(open(assets))
target = next(v for k, v in data["targets"].items() if k.endswith("/" + rid))
missing = []
for name, entry in target.items():
    if entry.get("type") != "package":
        continue
    # Only packages whose code or native libraries end up in the folder.
    if not any(k in entry for k in ("runtime", "native", "runtimeTargets")):
        continue
    pid, ver = name.split("/")
    folder = os.path.join(packages, pid.lower(), ver)
    texts = [p for p in glob.glob(os.path.join(folder, "*")) if os.path.basename(p).lower().startswith(("license", "third-party-notices", "thirdpartynotices"))]
    own = os.path.join(ours, pid + ".txt")
    if os.path.exists(own):
        texts.append(own)
    if not texts:
        missing.append(name)
    for t in texts:
        base = os.path.basename(t)
        shutil.copy(t, os.path.join(lic, base if base.startswith(pid) else f"{pid}-{base}"))
if missing:
    sys.exit("publish: no licence text for " + ", ".join(missing) + ": add packaging/licenses/<package>.txt")
PY
    cp "$here/src/RepairBench.Game/content/fonts/LICENSE-DejaVu.txt" "$lic/"
    cat >"$lic/README.txt" <<TXT
Repair Bench $version ($rid) bundles:
  - the .NET runtime (MIT; dotnet-LICENSE.txt, dotnet-THIRD-PARTY-NOTICES.txt)
  - the packages named in the other files here, each under its own licence
  - the DejaVu fonts (content/fonts, LICENSE-DejaVu.txt)
The sounds, the music and the icon are made by the game's own scripts (tools/ in the source).
TXT

    if [ "$rid" = linux-x64 ]; then
        cp "$here/packaging/linux/repair-bench.desktop" "$here/packaging/linux/repair-bench.png" "$dir/"
        cp "$here/packaging/linux/install-desktop-entry.sh" "$dir/"
        chmod +x "$dir/install-desktop-entry.sh" "$dir/RepairBench"
    fi
done
