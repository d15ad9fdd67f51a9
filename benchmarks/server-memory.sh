#!/usr/bin/env bash
# Memory the account server keeps after refusing large fields: starts the server (Release) on a free
# port with a fresh data folder, then sends --count registration and account-page posts whose e-mail
# addresses are about 1 MB each and all different, and prints the server's resident memory before and
# after (VmRSS, Linux).
#   benchmarks/server-memory.sh [count=200] [server dll]      # SERVER_ARGS=... adds server options
set -euo pipefail
cd "$(dirname "$0")/.."
count=${1:-200}
dll=${2:-src/Server/bin/Release/net10.0/Pimbarello.Server.dll}
[ "$#" -ge 2 ] || dotnet build src/Server -c Release --nologo -v q >/dev/null
data=$(mktemp -d)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
dotnet "$dll" --urls "http://127.0.0.1:$port" --Pimbarello:DataFolder="$data/data" --Pimbarello:BundlesFolder="$data/bundles" ${SERVER_ARGS:-} >"$data/log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null || true; rm -rf "$data"' EXIT
python3 - "$port" "$pid" "$count" <<'PY'
import http.client, json, sys, time, urllib.parse
port, pid, count = int(sys.argv[1]), int(sys.argv[2]), int(sys.argv[3])
def rss():
    for line in open(f"/proc/{pid}/status"):
        if line.startswith("VmRSS:"):
            return int(line.split()[1]) // 1024
for _ in range(100):
    try:
        c = http.client.HTTPConnection("127.0.0.1", port, timeout=5); c.request("GET", "/api/ping"); c.getresponse().read(); break
    except OSError:
        time.sleep(0.2)
def post(path, fields):
    c = http.client.HTTPConnection("127.0.0.1", port, timeout=60)
    c.request("POST", path, urllib.parse.urlencode(fields), {"Content-Type": "application/x-www-form-urlencoded"})
    r = c.getresponse(); body = r.read(); c.close(); return r.status, body
infos = json.dumps({"Version": "1", "Platform": "Linux", "DeviceUID": "mem", "OperatingSystem": "x", "DeviceModel": "x", "DeviceName": "x", "iOSID": "", "Resolution": "1x1"})
status, body = post("/api/device_login", {"uid": "mem", "infos": infos})
tag = json.loads(body)["account"]["tag"]
big = "x" * 1_000_000
def round_(i):
    statuses = set()
    for path in ("/register/" + tag, "/account"):
        s, _ = post(path, {"email": f"{i}{big}@exemple.fr", "password": "mot-de-passe-long", "confirm": "mot-de-passe-long"})
        statuses.add(s)
    return statuses
for i in range(5):
    round_(-i - 1)
time.sleep(1)
before = rss()
seen = set()
for i in range(count):
    seen |= round_(i)
time.sleep(1)
after = rss()
print(f"{2 * count} posts with distinct ~1 MB e-mail addresses, answers {sorted(seen)}: RSS {before} MB before, {after} MB after (+{after - before} MB)")
PY
