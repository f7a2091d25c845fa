# Builds a program of the repository as ./run and ./content-tool start it: published ReadyToRun-compiled
# (ahead-of-time code, so its start does not wait for the JIT; NuGet's crossgen and runtime packages for this
# machine come with the restore), or, when that cannot be done here, the plain build, saying so.
# Usage (sourced): publish_or_build NAME PROJECT.csproj OUT_FOLDER ASSEMBLY.dll; sets $program to the DLL to run.
publish_or_build() {
  local name="$1" project="$2" out="$3" assembly="$4" log
  log="$(mktemp -t velmarch-build.XXXXXX)"
  if dotnet publish "$project" -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
      -o "$out" -nologo -v quiet >"$log" 2>&1; then
    program="$out/$assembly"
  elif dotnet build "$project" -c Release -nologo -v quiet >"$log" 2>&1; then
    echo "$name: the ReadyToRun publish failed (NuGet's crossgen package may be out of reach); running the plain build." >&2
    program="$(dirname "$project")/bin/Release/net10.0/$assembly"
  else
    tail -40 "$log" >&2
    rm -f "$log"
    echo "$name: it did not build (see above)." >&2
    exit 1
  fi
  rm -f "$log"
}
