#!/usr/bin/env bash
# Makes docs/boards.png: the boards' screen in a real window on a virtual display, with a few made-up players.
# The window tests' fixture app opens it the way the title's ranking button does (the game's own board manager
# posting the ranking character's records); the other players are written into the new database beforehand.
# Needs xvfb-run and xdotool (.ci/run installs them) and python3 for the made-up players.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v python3 >/dev/null || { echo "python3 is needed to write the made-up players" >&2; exit 1; }
dotnet build tests/Moatrun.Desktop.Tests -nologo -v q
app=tests/Moatrun.Desktop.TestApp/bin/Debug/net10.0/Moatrun.Desktop.TestApp.dll
content=tests/Moatrun.Desktop.Tests/bin/Debug/net10.0/Fixtures/content
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$tmp/data" "$tmp/shots"
# The ranking character's records: 184 in Game A, 96 in Game B.
printf '%s\n' '{ "ints": { "PLAYCOUNT": 3, "RESULTGAMEA6": 184, "RESULTGAMEB6": 96 }, "strings": {} }' > "$tmp/data/preferences.json"

cat > "$tmp/run.sh" <<SCRIPT
#!/usr/bin/env bash
set -euo pipefail
# A first short run makes the database.
dotnet "$app" --content "$content" --scene Boards --data-dir "$tmp/data" --frames 30 >/dev/null
python3 - "$tmp/data/boards.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
a, b = "MRgA7tQ2vK9pL4xR8n", "MRgB3hW6cJ1sD5fZ0k"
players = [("Hana", 312, 140, 20), ("Kenji", 250, 210, 18), ("Mum", 250, 60, 21), ("もあとらん", 198, 88, 22),
           ("Tom", 120, 130, 19), ("Lucy", 96, None, 23), ("Grandad", 64, 44, 17), ("Ollie", 42, 12, 16),
           ("Sora", 30, 150, 15), ("Ada", 22, 8, 14), ("Finn", 10, 2, 13)]
for name, sa, sb, day in players:
    pid = db.execute("INSERT INTO profile (name) VALUES (?) RETURNING id", (name,)).fetchone()[0]
    db.execute("INSERT INTO score VALUES (?, ?, ?, ?)", (a, pid, sa, f"2026-12-{day:02}T10:00:00.000Z"))
    if sb is not None:
        db.execute("INSERT INTO score VALUES (?, ?, ?, ?)", (b, pid, sb, f"2026-12-{day:02}T11:00:00.000Z"))
me = db.execute("INSERT INTO profile (name) VALUES ('Wrigg') RETURNING id").fetchone()[0]
db.execute("UPDATE meta SET value = ? WHERE key = 'player'", (str(me),))
db.commit()
PY
dotnet "$app" --content "$content" --scene Boards --data-dir "$tmp/data" --capture-dir "$tmp/shots" \
  --title BoardsShot --size 1280x720 --frames 900 >"$tmp/out.txt" &
for _ in \$(seq 50); do grep -q ready "$tmp/out.txt" 2>/dev/null && break; sleep 0.2; done
w=\$(xdotool search --name BoardsShot | head -1)
xdotool mousemove --window "\$w" 8 8 key r sleep 1 key F12 sleep 1 key Escape
wait
SCRIPT
chmod +x "$tmp/run.sh"
timeout 120 xvfb-run -a -s "-screen 0 1600x900x24" "$tmp/run.sh"
mkdir -p docs
cp "$tmp/shots/capture1.png" docs/boards.png
echo "wrote docs/boards.png"
