# Shared by ./run and ./test: system packages from Debian, and a virtual display when needed.

GORSEL_PACKAGES=(libluajit-5.1-2 luajit lua-cjson lua-lpeg libfreetype6 libexpat1 fonts-noto-core fonts-dejavu-core fonts-wqy-microhei
                 xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
                 xdg-utils libthai-data libdatrie1-bin libthai0 traceroute sox libsox-fmt-all libnotify-bin ffmpeg)

ensure_packages() {
    local missing=() name status installed=" "
    # One query for every package: a start with nothing to install stays fast.
    while IFS='|' read -r name status; do
        [ "$status" = "install ok installed" ] && installed+="${name%%:*} "
    done < <(dpkg-query -W -f='${Package}|${Status}\n' "${GORSEL_PACKAGES[@]}" 2>/dev/null)
    for p in "${GORSEL_PACKAGES[@]}"; do
        [[ "$installed" == *" $p "* ]] || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    echo "Installing missing system packages: ${missing[*]}"
    local sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    $sudo apt-get update -q >/dev/null
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null
}

ensure_dotnet() {
    if ! command -v dotnet >/dev/null; then
        echo "The .NET 10 SDK is needed (dotnet on PATH): https://dotnet.microsoft.com/download" >&2
        exit 1
    fi
    # The network tests run their HTTP and WebSocket peers on ASP.NET Core (a shared framework of the SDK).
    if ! dotnet --list-runtimes | grep -q '^Microsoft.AspNetCore.App 10\.'; then
        echo "The ASP.NET Core 10 runtime is needed for the tests (it ships with the full .NET 10 SDK)." >&2
        exit 1
    fi
}

# Starts Xvfb on a free display and exports DISPLAY; every server started here stops when the calling
# shell exits. Called once per test project, so window tests of different projects never share a
# screen (a window of one could take the focus, or a synthetic click, from a window of the other).
# -noreset: by default the server resets each time its last client leaves, and a window opening
# during that reset fails with "Failed to open display" (tests open and close windows back to back).
GORSEL_XVFB_PIDS=()
start_xvfb() {
    local n=99
    while [ -e "/tmp/.X${n}-lock" ] || [ -e "/tmp/.X11-unix/X${n}" ]; do n=$((n + 1)); done
    Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp -noreset >/dev/null 2>&1 &
    GORSEL_XVFB_PIDS+=($!)
    export DISPLAY=":$n"
    for _ in $(seq 1 50); do
        [ -e "/tmp/.X11-unix/X${n}" ] && break
        sleep 0.1
    done
    trap 'kill "${GORSEL_XVFB_PIDS[@]}" 2>/dev/null' EXIT
}
