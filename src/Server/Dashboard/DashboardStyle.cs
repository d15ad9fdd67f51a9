/*
 * Holds the look of the dashboard pages as two compile-time constants: the address the style sheet
 * is requested at and the full text to answer with. There is no state and nothing to call or
 * initialise, so both can be used from anywhere in any order. The rules reach a page only through
 * the element and class names in its markup, and the compiler does not check that link: a class
 * renamed here or in a page silently loses its styling.
 */
namespace Pimbarello.Server.Dashboard;

/// <summary>
/// The dashboard's one style sheet, served by the server itself (no outside font or file). The
/// colours are the game's palette, darkened where text needs the contrast.
/// </summary>
public static class DashboardStyle
{
    /// <summary>
    /// The leading slash makes a browser resolve this from the root of the host, so the same link
    /// works on a page at any depth; without it, a page one folder down would ask for a different
    /// address. Whatever answers requests and whatever writes the link must agree on this value, so
    /// use the constant rather than retyping the text.
    /// </summary>
    public const string PATH = "/suivi/style.css";

    /// <summary>
    /// A raw literal without interpolation, so CSS braces stand as they are; the closing quotes'
    /// indentation is stripped from each line, and a line indented less does not compile. Sizes
    /// follow the root font: with a 16px browser default, 112.5% gives 18px, so main's 60em is
    /// 1080px. The media query's 40em ignores that root size and means 640px. Keep that block last:
    /// its selectors are no more specific than the earlier ones, so only order lets it win. The
    /// skip and sr classes move text off screen instead of hiding it, which keeps it available to
    /// screen readers and keyboard focus.
    /// </summary>
    public const string CSS = """
        :root{--ink:#2B2D42;--cream:#FFF8E7;--violet:#5B43D6;--leaf:#2E7D3A;--leaf-bg:#E3F5E1;--coral:#B3261E;--coral-bg:#FDE7E4;--sun-bg:#FFF1BF;--line:#D9DCE6}
        *{box-sizing:border-box}
        html{font-size:112.5%}
        body{margin:0;font-family:system-ui,"Segoe UI",Roboto,"Noto Sans","DejaVu Sans",sans-serif;background:var(--cream);color:var(--ink);line-height:1.5}
        a{color:var(--violet)}a:focus,button:focus,input:focus,summary:focus{outline:3px solid var(--violet);outline-offset:2px}
        .skip,.sr{position:absolute;left:-999em}.skip:focus{left:1em;top:1em;background:#fff;padding:.5em;z-index:2}
        header.top{display:flex;flex-wrap:wrap;gap:.5em;align-items:center;justify-content:space-between;padding:.6em 1em;background:#fff;border-bottom:3px solid var(--line)}
        .brand{font-weight:bold;font-size:1.15em;text-decoration:none;color:var(--ink)}
        .brand span{color:var(--violet)}
        header.top form{margin:0}
        main{max-width:60em;margin:0 auto;padding:1em}
        .card>h2:first-child{margin-top:0}
        section.card{margin-top:1.5em}
        td.sound{white-space:nowrap}
        h1{font-size:1.6em;margin:.4em 0 .6em}h2{font-size:1.3em;margin:1.4em 0 .5em}h3{font-size:1.1em;margin:1.1em 0 .4em}
        .card{background:#fff;border-radius:1em;padding:1em 1.2em;margin:0 0 1em;box-shadow:0 .15em .6em #0001}
        label{display:block;margin:.8em 0 .2em;font-weight:bold}
        label.inline{display:inline;font-weight:normal}
        input[type=checkbox]{width:1.6em;height:1.6em;vertical-align:middle;margin-right:.4em}
        input[type=email],input[type=password]{font-size:1em;width:100%;padding:.6em;border:2px solid #8A8FA3;border-radius:.5em;min-height:48px}
        button,.button{display:inline-block;font-size:1em;min-height:48px;padding:.6em 1.2em;border:0;border-radius:.7em;background:var(--violet);color:#fff;text-decoration:none;cursor:pointer;font-weight:bold}
        button.quiet{background:#fff;color:var(--violet);border:2px solid var(--violet)}
        button.danger,.button.danger{background:var(--coral)}
        .actions{display:flex;flex-wrap:wrap;gap:.8em;align-items:center;margin-top:1em}
        .error{color:var(--coral);font-weight:bold}.ok{color:var(--leaf);font-weight:bold}
        .notice{background:var(--leaf-bg);border-left:.4em solid var(--leaf);padding:.6em 1em;border-radius:.4em}
        .alert{background:var(--coral-bg);border-left:.4em solid var(--coral);padding:.6em 1em;border-radius:.4em}
        ul.children{list-style:none;padding:0;margin:0}
        ul.children>li{background:#fff;border-radius:1em;padding:.8em 1em;margin:0 0 .8em;box-shadow:0 .1em .4em #0001;border-left:.45em solid var(--line)}
        ul.children>li.help{border-left-color:var(--coral)}
        .child-head{display:flex;flex-wrap:wrap;gap:.4em 1em;align-items:baseline;justify-content:space-between}
        .child-name{font-size:1.2em;font-weight:bold}
        .flag{display:inline-block;background:var(--coral);color:#fff;border-radius:1em;padding:.1em .7em;font-size:.9em;font-weight:bold}
        .muted{color:#555a6e}
        .sounds{margin:.4em 0;padding:0;list-style:none}
        .sounds li{margin:.15em 0}
        .chip{display:inline-block;border-radius:.6em;padding:0 .5em;margin:.1em .15em;font-weight:bold;border:2px solid}
        .chip.m{background:var(--leaf-bg);border-color:var(--leaf);color:#1E5A27}
        .chip.p{background:var(--sun-bg);border-color:#B38600;color:#5C4500}
        .chip.s{background:var(--coral-bg);border-color:var(--coral);color:#8C1D18}
        .activity{display:flex;flex-wrap:wrap;gap:.3em 1em;align-items:center}
        svg.spark{width:168px;height:40px}
        svg.plot{width:100%;max-width:560px;height:auto;display:block}
        svg.plot.evals{max-width:480px}
        svg.plot.small{max-width:300px}
        figure{margin:.6em 0 1.2em}figcaption{margin-top:.3em}
        .plots{display:grid;grid-template-columns:repeat(auto-fill,minmax(280px,1fr));gap:1em}
        .plots figure{background:#fff;border-radius:.8em;padding:.6em;margin:0}
        .scroll{overflow-x:auto}
        table{border-collapse:collapse;width:100%;background:#fff;font-size:.95em}
        caption{text-align:left;font-weight:bold;padding:.3em 0}
        th,td{border-bottom:1px solid var(--line);padding:.45em .5em;text-align:left;vertical-align:top}
        th{background:#F3F1FF}
        td.num,th.num{text-align:right;white-space:nowrap}
        .stars{letter-spacing:.1em;color:#8C6D00;white-space:nowrap}
        ol.missed li{margin:.2em 0}
        .rule li{margin:.3em 0}
        footer{max-width:60em;margin:2em auto 1em;padding:0 1em;font-size:.9em;color:#555a6e}
        @media (max-width:40em){html{font-size:106%}main{padding:.6em}.card{padding:.8em}}
        """;
}
