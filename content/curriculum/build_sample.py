#!/usr/bin/env python3
"""Writes curriculum.json, the small sample curriculum, from the word table below.

Each true word is written with hyphens between its syllables and brackets around the letters that
make the level's sound (brackets may span a hyphen: "f[i-ll]e"). Run it again after editing the
table; the server's tests check every question of the result.
"""
import json
import pathlib

WORLDS = ["Forest", "Ocean", "Cavern", "Volcano", "Sky", "Space"]
TIMERS = [60, 60, 90, 120]

# (stored phoneme, true words, false words without the sound)
LEVELS = [
    [
        ("a", ["[a]-mi", "p[a]-pa", "t[a]-pis", "s[a]-la-de"], ["vélo", "lune", "hibou", "tortue"]),
        ("i", ["n[i]d", "l[i]-ma-ce", "p[i]-pe", "sou-r[i]s"], ["robe", "chat", "lune", "pomme"]),
        ("o", ["m[o]-to", "d[o]-mi-no", "r[o]-be", "vé-l[o]"], ["lit", "lune", "sac", "mur"]),
        ("u", ["l[u]-ne", "m[u]r", "t[u]-tu", "j[u]-pe"], ["lit", "sac", "vélo", "rat"]),
        ("é", ["f[é]e", "v[é]-lo", "b[é]-bé", "[é]-toi-le"], ["lune", "sac", "moto", "lit"]),
        ("e", ["ch[e]-val", "p[e]-tit", "r[e]-nard", "m[e]-lon"], ["lit", "sac", "moto", "riz"]),
    ],
    [
        ("l", ["[l]u-ne", "vé-[l]o", "[l]it", "sa-[l]a-de"], ["moto", "papa", "nid", "tapis"]),
        ("m", ["[m]o-to", "[m]ur", "to-[m]a-te", "[m]a-rin"], ["lit", "vélo", "sac", "tapis"]),
        ("r", ["[r]at", "[r]o-be", "pi-[r]a-te", "ca-[r]o-tte"], ["lune", "moto", "vélo", "tapis"]),
        ("s", ["[s]ac", "[s]a-la-de", "[s]ou-ris", "[s]a-pin"], ["lune", "moto", "vélo", "mur"]),
        ("t", ["[t]a-pis", "mo-[t]o", "[t]u-tu", "[t]o-ma-te"], ["lune", "vélo", "sac", "mur"]),
        ("p", ["[p]a-pa", "[p]i-pe", "ta-[p]is", "[p]o-mme"], ["lune", "vélo", "mur", "lit"]),
    ],
    [
        ("n", ["[n]id", "lu-[n]e", "[n]u-a-ge", "do-mi-[n]o"], ["vélo", "sac", "tapis", "mur"]),
        ("d", ["[d]o-mi-no", "sa-la-[d]e", "ma-la-[d]e", "[d]u-vet"], ["lune", "vélo", "tapis", "mur"]),
        ("ou", ["l[ou]p", "hi-b[ou]", "s[ou]-ris", "p[ou]-le"], ["lune", "vélo", "tapis", "lit"]),
        ("on", ["m[on]-tre", "b[on]-bon", "ca-mi-[on]", "p[on]t"], ["lune", "vélo", "tapis", "lit"]),
        ("f", ["[f]ée", "[f]a-ri-ne", "ca-[f]é", "gi-ra-[f]e"], ["lune", "vélo", "tapis", "moto"]),
        ("v", ["[v]é-lo", "[v]a-che", "[v]a-se", "o-li-[v]e"], ["lune", "moto", "tapis", "lit"]),
    ],
    [
        ("ch", ["[ch]at", "[ch]e-val", "va-[ch]e", "[ch]o-co-lat"], ["lune", "moto", "vélo", "tapis"]),
        ("j", ["[j]u-pe", "[j]ar-din", "py-[j]a-ma", "[j]o-li"], ["lune", "moto", "vélo", "tapis"]),
        ("b", ["[b]é-bé", "[b]a-teau", "ro-[b]e", "ca-[b]a-ne"], ["lune", "moto", "vélo", "tapis"]),
        ("an", ["ma-m[an]", "p[an]-da", "m[an]-teau", "[an]-ge"], ["lune", "moto", "vélo", "tapis"]),
        ("in", ["la-p[in]", "sa-p[in]", "mou-l[in]", "jar-d[in]"], ["lune", "moto", "vélo", "tapis"]),
        ("oi", ["r[oi]", "[oi]-seau", "é-t[oi]-le", "p[oi]-re"], ["lune", "moto", "vélo", "tapis"]),
    ],
    [
        ("(c|qu)", ["[c]a-nard", "[c]o-chon", "mas-[qu]e", "[qu]i-che"], ["lune", "moto", "vélo", "tapis"]),
        ("g", ["[g]â-teau", "[g]a-re", "[g]o-mme", "ba-[g]ue"], ["lune", "moto", "vélo", "tapis"]),
        ("(s|z)", ["[z]è-bre", "ro-[s]e", "mai-[s]on", "[z]é-ro"], ["lune", "moto", "vélo", "tapis"]),
        ("è", ["m[è]-re", "p[è]-re", "cr[è]-me", "fl[è]-che"], ["lune", "moto", "tapis", "lit"]),
        ("eu", ["f[eu]", "bl[eu]", "che-v[eu]", "j[eu]"], ["lune", "moto", "tapis", "lit"]),
        ("au", ["[au]-to", "ch[au]d", "[au]-tru-che", "ch[au]-ssu-re"], ["lune", "tapis", "lit", "mur"]),
    ],
    [
        ("ai", ["l[ai]t", "m[ai]-son", "ba-l[ai]", "pa-l[ai]s"], ["lune", "moto", "tapis", "lit"]),
        ("eau", ["ba-t[eau]", "cha-p[eau]", "b[eau]", "ca-d[eau]"], ["lune", "tapis", "lit", "mur"]),
        ("gn", ["li-[gn]e", "mon-ta-[gn]e", "cham-pi-[gn]on", "a-[gn]eau"], ["lune", "moto", "tapis", "vélo"]),
        ("ph", ["[ph]o-to", "é-lé-[ph]ant", "[ph]o-que", "dau-[ph]in"], ["lune", "moto", "tapis", "vélo"]),
        ("oin", ["c[oin]", "f[oin]", "l[oin]", "p[oin]-tu"], ["lune", "moto", "tapis", "vélo"]),
        ("ill", ["f[i-ll]e", "b[i-ll]e", "che-n[i-ll]e", "qu[i-ll]e"], ["lune", "moto", "tapis", "vélo"]),
        ("x", ["ta-[x]i", "bo-[x]e", "lu-[x]e", "sa-[x]o"], ["lune", "moto", "tapis", "vélo"]),
    ],
]


def parse(marked):
    """'ca-[r]o-tte' -> ('carotte', [['c','a'],...] positions, hidden positions)."""
    word, syllables, hidden = "", [[]], []
    inside = False
    for ch in marked:
        if ch == "[":
            inside = True
        elif ch == "]":
            inside = False
        elif ch == "-":
            syllables.append([])
        else:
            if inside:
                hidden.append(len(word))
            syllables[-1].append(len(word))
            word += ch
    return word, syllables, hidden


def level(phoneme_id, phoneme, true_words, false_words):
    base = phoneme_id * 1000
    parsed = [parse(w) for w in true_words]
    tasks1, tasks2, tasks3, tasks4 = [], [], [], []
    for i, ((word, _, _), false) in enumerate(zip(parsed, false_words)):
        tasks1.append({"id": base + 100 + i, "trueword": word, "falseword": false})
    for i, (word, _, hidden) in enumerate(parsed):
        tasks2.append({"id": base + 200 + i, "word": word, "closehand": "left" if i % 2 == 0 else "right", "hidechar": hidden})
    for i, (word, syllables, _) in enumerate(parsed):
        tasks3.append({"id": base + 300 + i, "word": word, "sylpos": syllables})
    for i, (word, syllables, hidden) in enumerate(parsed):
        parts = ["".join(word[p] for p in s) for s in syllables]
        # Later questions give less help: the first shows no letter, the others show the letters
        # outside the syllable that holds the sound, so the child writes that syllable.
        target = next(s for s in syllables if hidden[0] in s)
        fixed = [] if i == 0 or len(syllables) == 1 else [p for p in range(len(word)) if p not in target]
        tasks4.append({"id": base + 400 + i, "word": parts, "sounds": parts, "fixedchar": fixed})
    return {"id": phoneme_id, "phoneme": phoneme, "timers": TIMERS,
            "tasks_1": tasks1, "tasks_2": tasks2, "tasks_3": tasks3, "tasks_4": tasks4}


def main():
    worlds, next_id = [], 1
    for name, levels in zip(WORLDS, LEVELS):
        items = []
        for phoneme, true_words, false_words in levels:
            items.append(level(next_id, phoneme, true_words, false_words))
            next_id += 1
        worlds.append({"world": name, "levels": items})
    out = pathlib.Path(__file__).with_name("curriculum.json")
    out.write_text(json.dumps({"worlds": worlds}, ensure_ascii=False, indent=1) + "\n", encoding="utf-8")


if __name__ == "__main__":
    main()
