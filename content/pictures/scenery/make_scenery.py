#!/usr/bin/env python3
"""Writes the level scenery drawings (SVG) of the six worlds, the potions and the avatars.

One style everywhere: flat rounded shapes, a darker outline of the same hue (6 px at 100 px per world unit),
soft vertical gradients for skies, no text. Shapes are placed by a seeded generator so the files never change
unless this script does. Run it from anywhere: python3 content/pictures/scenery/make_scenery.py
"""
import math
import os
import random

OUT = os.path.dirname(os.path.abspath(__file__))
LINE = 6


def svg(w, h, body, defs=""):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">'
            f'<defs>{defs}</defs>{body}</svg>\n')


def grad(gid, top, bottom):
    return (f'<linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1">'
            f'<stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>')


def shade(hex_colour, f):
    h = hex_colour.lstrip('#')
    r, g, b = (int(h[i:i + 2], 16) for i in (0, 2, 4))
    return '#%02x%02x%02x' % tuple(max(0, min(255, int(c * f))) for c in (r, g, b))


def outline(c):
    return f'fill="{c}" stroke="{shade(c, 0.7)}" stroke-width="{LINE}" stroke-linejoin="round"'


def circle(x, y, r, c, line=True):
    return f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{r:.1f}" ' + (outline(c) if line else f'fill="{c}"') + '/>'


def ellipse(x, y, rx, ry, c, line=True):
    return f'<ellipse cx="{x:.1f}" cy="{y:.1f}" rx="{rx:.1f}" ry="{ry:.1f}" ' + (outline(c) if line else f'fill="{c}"') + '/>'


def rect(x, y, w, h, r, c, line=True):
    return f'<rect x="{x:.1f}" y="{y:.1f}" width="{w:.1f}" height="{h:.1f}" rx="{r:.1f}" ' + (outline(c) if line else f'fill="{c}"') + '/>'


def poly(points, c, line=True):
    pts = " ".join(f"{x:.1f},{y:.1f}" for x, y in points)
    return f'<polygon points="{pts}" ' + (outline(c) if line else f'fill="{c}"') + '/>'


def path(d, c, line=True):
    return f'<path d="{d}" ' + (outline(c) if line else f'fill="{c}"') + '/>'


def hills(w, h, base, amp, count, c, rng, line=True):
    """A rolling silhouette from the left edge to the right edge, filled down to the bottom."""
    pts = []
    step = w / count
    # The outline runs on past both edges and under the bottom, so no upright stroke is drawn at an edge: copies of
    # the picture laid side by side (the scrolling environment's strip) then join without a seam.
    d = f"M-20,{h + 20} L-20,{base} L0,{base}"
    prev = (0, base)
    last = base
    for i in range(1, count + 1):
        x = i * step
        y = base - rng.uniform(0.3, 1.0) * amp
        cx = (prev[0] + x) / 2
        last = base - rng.uniform(0, 0.4) * amp
        d += f" Q{cx:.1f},{y - amp * 0.4:.1f} {x:.1f},{last:.1f}"
        prev = (x, y)
    d += f" L{w + 20},{last:.1f} L{w + 20},{h + 20} Z"
    return path(d, c, line)


def write(name, content):
    with open(os.path.join(OUT, name + ".svg"), "w", encoding="utf-8") as f:
        f.write(content)


# ---------------------------------------------------------------------------------------------------------
# Layers: sky 2000x550 and far 2000x300 and mid 2000x250 and ground 2000x150, all shown at scale 2.
# ---------------------------------------------------------------------------------------------------------

def clouds(rng, w, y0, y1, n, c="#ffffff", alpha=0.9):
    out = []
    for _ in range(n):
        x, y, s = rng.uniform(0, w), rng.uniform(y0, y1), rng.uniform(0.6, 1.2)
        out.append(f'<g opacity="{alpha}">' + ellipse(x, y, 70 * s, 26 * s, c, False) + ellipse(x - 40 * s, y + 6 * s, 40 * s, 20 * s, c, False)
                   + ellipse(x + 45 * s, y + 4 * s, 45 * s, 22 * s, c, False) + ellipse(x + 5 * s, y - 16 * s, 38 * s, 24 * s, c, False) + '</g>')
    return "".join(out)


def stars(rng, w, h, n, c="#ffffff"):
    return "".join(f'<circle cx="{rng.uniform(0, w):.1f}" cy="{rng.uniform(0, h):.1f}" r="{rng.uniform(1.5, 4):.1f}" fill="{c}" opacity="{rng.uniform(0.5, 1):.2f}"/>' for _ in range(n))


def tree(x, base, s, leaf, trunk):
    return (rect(x - 8 * s, base - 70 * s, 16 * s, 70 * s, 4 * s, trunk)
            + circle(x, base - 95 * s, 42 * s, leaf) + circle(x - 30 * s, base - 70 * s, 28 * s, leaf) + circle(x + 30 * s, base - 72 * s, 30 * s, leaf))


def pine(x, base, s, leaf, trunk):
    return (rect(x - 6 * s, base - 30 * s, 12 * s, 30 * s, 3 * s, trunk)
            + poly([(x - 45 * s, base - 25 * s), (x, base - 130 * s), (x + 45 * s, base - 25 * s)], leaf))


def world_layers(world):
    rng = random.Random(world)
    W = 2000
    if world == "forest":
        write("forest_sky", svg(W, 550, f'<rect width="{W}" height="550" fill="url(#g)"/>' + circle(1650, 110, 70, "#FFE066")
                                + clouds(rng, W, 60, 240, 9), grad("g", "#7CCBFF", "#E6F8FF")))
        body = hills(W, 300, 170, 110, 7, "#A6DB8E", rng) + "".join(pine(rng.uniform(0, W), 200 + rng.uniform(0, 40), 0.55, "#7CC47A", "#7A5A3A") for _ in range(22))
        write("forest_far", svg(W, 300, body))
        body = "".join(tree(x, 250, rng.uniform(0.9, 1.2), rng.choice(["#3FA34D", "#4DB35A", "#379945"]), "#8B5A2B") for x in range(40, W, 120))
        write("forest_mid", svg(W, 250, body))
        body = rect(-10, 30, W + 20, 140, 20, "#6BBF59") + "".join(
            poly([(x, 40), (x + 8, 12), (x + 16, 40)], "#58A84A", False) for x in range(0, W, 37)) + "".join(
            circle(rng.uniform(0, W), rng.uniform(70, 140), rng.uniform(4, 7), rng.choice(["#FFFFFF", "#FFD23F", "#FF8FB1"]), False) for _ in range(60))
        write("forest_ground", svg(W, 150, body))
    elif world == "ocean":
        rays = "".join(f'<polygon points="{x},0 {x + 60},0 {x + 260},550 {x + 140},550" fill="#ffffff" opacity="0.10"/>' for x in range(100, W, 330))
        bubbles = "".join(f'<circle cx="{rng.uniform(0, W):.1f}" cy="{rng.uniform(50, 500):.1f}" r="{rng.uniform(5, 14):.1f}" fill="none" stroke="#DFF6FF" stroke-width="3" opacity="0.7"/>' for _ in range(40))
        write("ocean_sky", svg(W, 550, f'<rect width="{W}" height="550" fill="url(#g)"/>' + rays + bubbles, grad("g", "#3FB6E8", "#0F6A9A")))
        body = hills(W, 300, 180, 120, 6, "#2F86AD", rng) + "".join(
            rect(rng.uniform(0, W), 150 + rng.uniform(0, 40), 30, 160, 15, "#2A7396") for _ in range(10))
        write("ocean_far", svg(W, 300, body))
        out = []
        for x in range(30, W, 95):
            c = rng.choice(["#FF8C69", "#FF6FA8", "#FFB84D", "#2EC4B6"])
            if rng.random() < 0.5:
                out.append(path(f"M{x},250 C{x - 30},180 {x + 30},140 {x},{90 + rng.uniform(0, 40):.0f} C{x + 40},140 {x + 10},190 {x + 24},250 Z", "#2EC4B6"))
            else:
                out.append(circle(x, 200, 34, c) + circle(x - 26, 170, 22, c) + circle(x + 24, 168, 24, c) + rect(x - 10, 200, 20, 50, 6, c))
        write("ocean_mid", svg(W, 250, "".join(out)))
        body = path(f"M-10,40 Q500,10 1000,36 T2010,30 L2010,160 L-10,160 Z", "#F2D49B") + "".join(
            ellipse(rng.uniform(0, W), rng.uniform(60, 140), rng.uniform(6, 14), rng.uniform(3, 6), "#E2BF80", False) for _ in range(70))
        write("ocean_ground", svg(W, 150, body))
    elif world == "cavern":
        tites = "".join(poly([(x, 0), (x + 40, 0), (x + 20, rng.uniform(60, 170))], "#3D3357") for x in range(0, W, 70))
        glow = "".join(f'<circle cx="{rng.uniform(0, W):.1f}" cy="{rng.uniform(150, 520):.1f}" r="{rng.uniform(3, 7):.1f}" fill="#B8FFF2" opacity="0.6"/>' for _ in range(50))
        write("cavern_sky", svg(W, 550, f'<rect width="{W}" height="550" fill="url(#g)"/>' + tites + glow, grad("g", "#1E1830", "#4A3B6B")))
        body = hills(W, 300, 150, 120, 8, "#3F3560", rng) + "".join(
            poly([(x, 300), (x + 50, 300), (x + 25, rng.uniform(120, 220))], "#4B4070") for x in range(0, W, 110))
        write("cavern_far", svg(W, 300, body))
        out = []
        for x in range(40, W, 130):
            c = rng.choice(["#7DF9FF", "#B388FF", "#FF9FF3"])
            h = rng.uniform(90, 170)
            out.append(poly([(x - 26, 250), (x - 8, 250 - h), (x + 10, 250)], c) + poly([(x - 2, 250), (x + 22, 250 - h * 0.7), (x + 40, 250)], shade(c, 0.85)))
            out.append(ellipse(x + 60, 240, 40, 18, "#5E5470"))
        write("cavern_mid", svg(W, 250, "".join(out)))
        body = rect(-10, 30, W + 20, 140, 20, "#5E5470") + "".join(
            ellipse(rng.uniform(0, W), rng.uniform(60, 140), rng.uniform(12, 30), rng.uniform(5, 10), "#4E4560", False) for _ in range(40))
        write("cavern_ground", svg(W, 150, body))
    elif world == "volcano":
        smoke = clouds(rng, W, 40, 200, 7, "#8A6A6A", 0.6)
        embers = "".join(f'<circle cx="{rng.uniform(0, W):.1f}" cy="{rng.uniform(80, 520):.1f}" r="{rng.uniform(2, 5):.1f}" fill="#FFB347" opacity="0.8"/>' for _ in range(45))
        write("volcano_sky", svg(W, 550, f'<rect width="{W}" height="550" fill="url(#g)"/>' + smoke + embers, grad("g", "#5A2A2A", "#FF9A5A")))
        body = (poly([(300, 300), (620, 60), (720, 60), (1040, 300)], "#4A2626") + poly([(640, 62), (700, 62), (720, 140), (620, 140)], "#FF6B35", False)
                + path("M660,60 C640,20 700,0 690,-30", "#8A6A6A", False) + poly([(1200, 300), (1450, 130), (1520, 130), (1800, 300)], "#552C2C")
                + hills(W, 300, 240, 60, 9, "#3B1F1F", rng))
        write("volcano_far", svg(W, 300, body))
        out = []
        for x in range(20, W, 150):
            out.append(poly([(x, 250), (x + 20, 150 + rng.uniform(0, 40)), (x + 70, 120 + rng.uniform(0, 40)), (x + 110, 250)], "#5B3333"))
            out.append(path(f"M{x + 110},250 C{x + 120},230 {x + 140},230 {x + 150},250 Z", "#FF7B29"))
        write("volcano_mid", svg(W, 250, "".join(out)))
        body = rect(-10, 30, W + 20, 140, 20, "#4A3030") + "".join(
            f'<path d="M{x},{60 + rng.uniform(0, 40):.0f} l{rng.uniform(20, 50):.0f},{rng.uniform(10, 30):.0f} l{rng.uniform(20, 40):.0f},{rng.uniform(-20, 10):.0f}" fill="none" stroke="#FF8C42" stroke-width="5" stroke-linecap="round"/>'
            for x in range(0, W, 90))
        write("volcano_ground", svg(W, 150, body))
    elif world == "sky":
        write("sky_sky", svg(W, 550, f'<rect width="{W}" height="550" fill="url(#g)"/>' + circle(300, 90, 45, "#FFE066")
                             + clouds(rng, W, 40, 480, 14), grad("g", "#8FD3FF", "#FFF4FB")))
        body = "".join(ellipse(x, 250, rng.uniform(120, 200), rng.uniform(60, 110), "#FFFFFF").replace('stroke="#b2b2b2"', 'stroke="#C9E6FF"')
                       for x in range(0, W + 200, 240))
        write("sky_far", svg(W, 300, body))
        out = []
        for x in range(120, W, 360):
            y = rng.uniform(110, 160)
            out.append(path(f"M{x - 110},{y} Q{x},{y + 120} {x + 110},{y} Z", "#B98B5E") + ellipse(x, y, 115, 22, "#7ED957")
                       + tree(x + rng.uniform(-50, 50), y - 5, 0.5, "#4DB35A", "#8B5A2B"))
        write("sky_mid", svg(W, 250, "".join(out)))
        body = "".join(circle(x, 90 + rng.uniform(-10, 10), rng.uniform(50, 75), "#FFFFFF").replace('stroke="#b2b2b2"', 'stroke="#C9E6FF"')
                       for x in range(0, W + 60, 70))
        write("sky_ground", svg(W, 150, body))
    elif world == "space":
        write("space_sky", svg(W, 550, f'<rect width="{W}" height="550" fill="url(#g)"/>' + stars(rng, W, 550, 220)
                               + circle(1500, 140, 70, "#FF9F1C") + ellipse(1500, 140, 120, 22, "#FFD23F", False).replace("<ellipse", '<ellipse opacity="0.7"')
                               + circle(420, 90, 34, "#7B61FF"), grad("g", "#0B0B24", "#2B2B6B")))
        body = circle(1100, 330, 260, "#3B3F7A") + hills(W, 300, 230, 70, 8, "#4A4F8C", rng)
        write("space_far", svg(W, 300, body))
        out = [hills(W, 250, 190, 60, 10, "#8A8FB0", rng)]
        for _ in range(14):
            x = rng.uniform(0, W)
            out.append(ellipse(x, 220, rng.uniform(20, 40), rng.uniform(6, 10), "#70759A", False))
        write("space_mid", svg(W, 250, "".join(out)))
        body = rect(-10, 30, W + 20, 140, 20, "#B8BCD6") + "".join(
            ellipse(rng.uniform(0, W), rng.uniform(60, 140), r, r * 0.35, "#9EA3C2") for r in [rng.uniform(12, 30) for _ in range(30)])
        write("space_ground", svg(W, 150, body))


# ---------------------------------------------------------------------------------------------------------
# Props: decorations 400x400, searchable items 200x200.
# ---------------------------------------------------------------------------------------------------------

def props(world):
    d = {}
    if world == "forest":
        d["forest_deco1"] = svg(400, 400, tree(200, 396, 3.0, "#3FA34D", "#8B5A2B"))
        d["forest_deco2"] = svg(400, 400, rect(170, 240, 60, 150, 25, "#FFF3DC") + path("M60,250 Q200,60 340,250 Z", "#E63946")
                                + circle(150, 190, 18, "#FFFFFF", False) + circle(230, 160, 22, "#FFFFFF", False) + circle(280, 215, 14, "#FFFFFF", False))
        d["forest_item1"] = svg(200, 200, circle(100, 120, 62, "#4DB35A") + circle(55, 140, 40, "#43A64F") + circle(148, 138, 44, "#43A64F")
                                + circle(80, 100, 8, "#E63946", False) + circle(130, 115, 8, "#E63946", False) + circle(105, 150, 8, "#E63946", False))
        d["forest_item2"] = svg(200, 200, rect(40, 70, 120, 120, 18, "#A0703C") + ellipse(100, 72, 60, 22, "#D9A66B")
                                + ellipse(100, 72, 34, 11, "#C48A4E", False) + ellipse(100, 72, 14, 4, "#A0703C", False))
        d["forest_item3"] = svg(200, 200, path("M30,190 Q20,80 100,70 Q180,80 170,190 Z", "#8E8E9E") + ellipse(80, 110, 16, 10, "#B6B6C4", False)
                                + path("M60,80 Q100,20 140,80", "#5BC85B"))
    elif world == "ocean":
        d["ocean_deco1"] = svg(400, 400, "".join(path(f"M{x},400 C{x - 40},300 {x + 40},220 {x},{120 + i * 30} C{x + 50},220 {x + 10},300 {x + 30},400 Z", c)
                                                 for i, (x, c) in enumerate([(120, "#2EC4B6"), (200, "#25A89C"), (280, "#2EC4B6")])))
        d["ocean_deco2"] = svg(400, 400, "".join(f'<circle cx="{x}" cy="{y}" r="{r}" fill="#E8FBFF" fill-opacity="0.35" stroke="#FFFFFF" stroke-width="6"/>'
                                                 for x, y, r in [(200, 300, 60), (130, 170, 40), (260, 120, 30), (190, 50, 20)]))
        d["ocean_item1"] = svg(200, 200, path("M100,180 L20,90 Q100,10 180,90 Z", "#FFB4A2") + "".join(
            f'<path d="M100,180 L{x},{y}" stroke="#E08A76" stroke-width="6"/>' for x, y in [(45, 80), (75, 55), (100, 48), (125, 55), (155, 80)]))
        d["ocean_item2"] = svg(200, 200, rect(25, 80, 150, 105, 14, "#A0703C") + path("M25,85 Q100,10 175,85 Z", "#B8834A")
                               + rect(90, 95, 20, 30, 4, "#FFD23F"))
        d["ocean_item3"] = svg(200, 200, poly([(100 + 85 * math.cos(a) * (1 if i % 2 == 0 else 0.45), 110 + 85 * math.sin(a) * (1 if i % 2 == 0 else 0.45))
                                               for i, a in enumerate([-math.pi / 2 + k * math.pi / 5 for k in range(10)])], "#FF8C42")
                               + circle(85, 100, 8, "#2B2D42", False) + circle(115, 100, 8, "#2B2D42", False))
    elif world == "cavern":
        d["cavern_deco1"] = svg(400, 400, poly([(120, 400), (170, 80), (220, 400)], "#7DF9FF") + poly([(190, 400), (260, 150), (310, 400)], "#B388FF")
                                + poly([(60, 400), (100, 220), (140, 400)], "#FF9FF3"))
        d["cavern_deco2"] = svg(400, 400, rect(185, 200, 30, 200, 10, "#6B5B8A") + ellipse(200, 200, 110, 60, "#7DF9FF")
                                + '<circle cx="200" cy="200" r="150" fill="#7DF9FF" opacity="0.15"/>')
        d["cavern_item1"] = svg(200, 200, path("M20,190 Q10,90 90,70 Q170,60 185,190 Z", "#6E6488") + ellipse(70, 110, 18, 10, "#8E84A8", False))
        d["cavern_item2"] = svg(200, 200, rect(30, 60, 140, 130, 12, "#9C6B3C") + '<path d="M30,60 L170,190 M170,60 L30,190" stroke="#7A5230" stroke-width="10"/>')
        d["cavern_item3"] = svg(200, 200, poly([(60, 190), (80, 60), (100, 190)], "#B388FF") + poly([(90, 190), (120, 30), (150, 190)], "#7DF9FF")
                                + poly([(30, 190), (45, 110), (65, 190)], "#FF9FF3"))
    elif world == "volcano":
        d["volcano_deco1"] = svg(400, 400, poly([(40, 400), (170, 160), (230, 160), (360, 400)], "#5B3333") + poly([(175, 162), (225, 162), (240, 230), (160, 230)], "#FF6B35", False)
                                 + clouds(random.Random(3), 400, 40, 120, 2, "#9A8080", 0.7))
        d["volcano_deco2"] = svg(400, 400, '<path d="M200,400 L200,180 M200,250 L120,150 M200,220 L290,120 M120,150 L90,110 M290,120 L320,90" stroke="#3B2A2A" stroke-width="26" stroke-linecap="round" fill="none"/>')
        d["volcano_item1"] = svg(200, 200, path("M20,190 Q20,80 100,70 Q185,75 180,190 Z", "#8A6A60") + '<path d="M60,120 l30,20 l30,-15" stroke="#FF8C42" stroke-width="7" fill="none" stroke-linecap="round"/>')
        d["volcano_item2"] = svg(200, 200, rect(45, 40, 110, 150, 30, "#8C4A2F") + rect(40, 70, 120, 14, 6, "#5A3020") + rect(40, 145, 120, 14, 6, "#5A3020"))
        d["volcano_item3"] = svg(200, 200, path("M60,60 Q20,120 50,185 L150,185 Q180,120 140,60 Z", "#C0653A") + rect(55, 40, 90, 26, 10, "#A0522D"))
    elif world == "sky":
        d["sky_deco1"] = svg(400, 400, ellipse(200, 130, 110, 120, "#FF6B6B") + path("M110,150 Q200,230 290,150", "#FFD23F")
                             + '<path d="M150,240 L170,300 M250,240 L230,300" stroke="#8B5A2B" stroke-width="6"/>' + rect(160, 300, 80, 60, 12, "#C68642"))
        d["sky_deco2"] = svg(400, 400, "".join(f'<path d="M20,380 A180,180 0 0 1 380,380" fill="none" stroke="{c}" stroke-width="22"/>'.replace("A180,180", f"A{180 - i * 22},{180 - i * 22}").replace("M20,380", f"M{20 + i * 22},380").replace("380,380", f"{380 - i * 22},380")
                                               for i, c in enumerate(["#FF6B6B", "#FF9F1C", "#FFD23F", "#5BC85B", "#4D8BFF", "#7B61FF"])))
        d["sky_item1"] = svg(200, 200, circle(100, 110, 50, "#FFB3D1") + circle(55, 130, 38, "#FFB3D1") + circle(148, 128, 40, "#FFB3D1")
                             + rect(40, 125, 120, 40, 20, "#FFB3D1") + circle(80, 105, 10, "#FFFFFF", False))
        d["sky_item2"] = svg(200, 200, path("M20,120 Q100,200 180,120 Z", "#B98B5E") + circle(75, 110, 18, "#F5F0E1") + circle(105, 105, 18, "#F5F0E1") + circle(130, 112, 16, "#F5F0E1"))
        d["sky_item3"] = svg(200, 200, poly([(100, 20), (165, 95), (100, 170), (35, 95)], "#4D8BFF") + '<path d="M100,170 Q80,185 100,195" stroke="#2B2D42" stroke-width="5" fill="none"/>'
                             + poly([(100, 20), (165, 95), (100, 95)], "#FFD23F"))
    elif world == "space":
        d["space_deco1"] = svg(400, 400, rect(190, 80, 14, 320, 5, "#D0D4E8") + poly([(204, 90), (330, 130), (204, 170)], "#FF6B6B"))
        d["space_deco2"] = svg(400, 400, rect(160, 160, 80, 80, 12, "#C9D6E8") + rect(40, 180, 110, 40, 6, "#4D8BFF") + rect(250, 180, 110, 40, 6, "#4D8BFF")
                               + '<path d="M200,160 L200,110" stroke="#C9D6E8" stroke-width="8"/>' + circle(200, 105, 12, "#FFD23F"))
        d["space_item1"] = svg(200, 200, path("M25,185 Q15,90 95,70 Q180,70 180,185 Z", "#9EA3C2") + circle(80, 120, 14, "#7F84A6", False) + circle(130, 150, 10, "#7F84A6", False))
        d["space_item2"] = svg(200, 200, rect(30, 70, 140, 115, 16, "#C9D6E8") + rect(30, 70, 140, 28, 10, "#7B61FF") + circle(100, 140, 16, "#7DF9FF"))
        d["space_item3"] = svg(200, 200, path("M100,190 Q60,120 70,70 Q100,40 130,70 Q140,120 100,190 Z", "#5BC85B")
                               + circle(85, 80, 9, "#FFFFFF", False) + circle(115, 80, 9, "#FFFFFF", False) + circle(85, 80, 4, "#2B2D42", False) + circle(115, 80, 4, "#2B2D42", False))
    for name, content in d.items():
        write(name, content)


def potions():
    colours = ["#FF6B6B", "#4D8BFF", "#5BC85B", "#B388FF"]
    for i, c in enumerate(colours, start=1):
        body = (rect(62, 14, 36, 22, 6, "#C68642") + rect(66, 34, 28, 36, 6, "#DDF3FF") + circle(80, 130, 62, "#DDF3FF")
                + path("M26,136 Q80,110 134,136 A56,56 0 0 1 26,136 Z", c, False) + circle(60, 112, 10, "#FFFFFF", False))
        write(f"potion_{i}", svg(160, 200, body))


# ---------------------------------------------------------------------------------------------------------
# Avatars 200x300: front, back, side (facing right), two walking steps; the ship 360x300.
# ---------------------------------------------------------------------------------------------------------

SKIN = "#F4C7A1"


def child(view, who, step=0):
    hair = "#7A4A2A" if who == "billy" else "#C0392B"
    cloth = "#4D8BFF" if who == "billy" else "#FF9F1C"
    legs = "#2F4A8A" if who == "billy" else "#7B61FF"
    out = []
    # Legs and shoes.
    if view == "side":
        swing = [(0, 0), (18, -18), (-18, 18)][step]
        out.append(rect(88 + swing[0], 205, 24, 70, 10, legs) + rect(88 + swing[1], 205, 24, 70, 10, shade(legs, 0.85)))
        out.append(ellipse(104 + swing[0], 280, 22, 12, "#3B3B4F") + ellipse(104 + swing[1], 280, 22, 12, "#3B3B4F"))
    else:
        out.append(rect(72, 205, 24, 70, 10, legs) + rect(104, 205, 24, 70, 10, legs))
        out.append(ellipse(82, 280, 20, 12, "#3B3B4F") + ellipse(118, 280, 20, 12, "#3B3B4F"))
    # Body.
    if who == "olivia":
        out.append(path("M60,215 L80,130 L120,130 L140,215 Z", cloth))
    else:
        out.append(rect(62, 128, 76, 90, 24, cloth))
    # Arms.
    if view == "side":
        a = [0, -16, 16][step]
        out.append(rect(90 + a, 135, 22, 70, 10, SKIN))
    else:
        out.append(rect(42, 135, 22, 66, 10, SKIN) + rect(136, 135, 22, 66, 10, SKIN))
    # Head.
    out.append(circle(100, 80, 52, SKIN))
    if view == "back":
        out.append(circle(100, 76, 54, hair))
    elif view == "side":
        out.append(path("M52,70 Q60,20 110,24 Q150,30 150,66 L120,60 Q90,58 70,96 Z", hair))
        out.append(circle(128, 80, 6, "#2B2D42", False) + path("M120,104 Q132,110 142,100", "#C0392B", False).replace('fill="#C0392B"', 'fill="none" stroke="#C0392B" stroke-width="4"'))
    else:
        out.append(path("M48,80 Q50,22 100,24 Q150,22 152,80 Q140,50 100,48 Q60,50 48,80 Z", hair))
        out.append(circle(82, 84, 7, "#2B2D42", False) + circle(118, 84, 7, "#2B2D42", False))
        out.append('<path d="M84,104 Q100,118 116,104" fill="none" stroke="#C0392B" stroke-width="5" stroke-linecap="round"/>')
        out.append(circle(70, 100, 7, "#FF9FA8", False) + circle(130, 100, 7, "#FF9FA8", False))
    if who == "olivia" and view != "side":
        out.append(circle(42, 82, 18, hair) + circle(158, 82, 18, hair))
    if who == "olivia" and view == "side":
        out.append(circle(58, 84, 18, hair))
    return svg(200, 300, "".join(out))


def avatars():
    for who in ("billy", "olivia"):
        write(f"avatar_{who}_front", child("front", who))
        write(f"avatar_{who}_back", child("back", who))
        write(f"avatar_{who}_side", child("side", who, 0))
        write(f"avatar_{who}_walk1", child("side", who, 1))
        write(f"avatar_{who}_walk2", child("side", who, 2))
    body = ('<ellipse cx="180" cy="150" rx="150" ry="90" fill="#7DF9FF" opacity="0.18"/>'
            + circle(180, 120, 70, "#DDF3FF").replace('fill="#DDF3FF"', 'fill="#DDF3FF" fill-opacity="0.8"')
            + circle(180, 118, 38, SKIN) + path("M144,112 Q150,76 180,76 Q212,76 216,112 Q200,94 180,94 Q160,94 144,112 Z", "#7A4A2A")
            + circle(168, 122, 5, "#2B2D42", False) + circle(192, 122, 5, "#2B2D42", False)
            + ellipse(180, 190, 150, 50, "#FF6B6B") + ellipse(180, 180, 110, 22, "#FFD23F")
            + circle(90, 195, 12, "#7DF9FF", False) + circle(180, 210, 12, "#7DF9FF", False) + circle(270, 195, 12, "#7DF9FF", False)
            + poly([(130, 235), (160, 235), (150, 290), (120, 290)], "#C9D6E8") + poly([(200, 235), (230, 235), (240, 290), (210, 290)], "#C9D6E8"))
    write("avatar_ship", svg(360, 300, body))
    # A glass bubble round the head, for the levels under the sea and on the moon.
    write("avatar_helmet", svg(200, 300, '<circle cx="100" cy="80" r="66" fill="#DDF3FF" fill-opacity="0.28" stroke="#FFFFFF" stroke-width="6"/>'
                                         '<path d="M62,50 Q78,28 104,24" fill="none" stroke="#FFFFFF" stroke-width="8" stroke-linecap="round" opacity="0.9"/>'))


if __name__ == "__main__":
    for w in ("forest", "ocean", "cavern", "volcano", "sky", "space"):
        world_layers(w)
        props(w)
    potions()
    avatars()
