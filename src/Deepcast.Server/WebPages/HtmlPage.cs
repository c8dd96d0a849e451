using System.Text;
using System.Text.Encodings.Web;

namespace Deepcast.Server.WebPages;

/// <summary>
/// A small HTML page builder in which every value is HTML-escaped on the way in, so that text from players
/// (device names and the like) is always shown as text.
/// </summary>
public sealed class HtmlPage
{
    private readonly StringBuilder body = new();
    private readonly string title;

    /// <summary>A page with this title.</summary>
    public HtmlPage(string title) => this.title = title;

    /// <summary>Escapes text for an element's content or a quoted attribute.</summary>
    public static string Escape(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>Appends a heading.</summary>
    public HtmlPage Heading(string text)
    {
        body.Append("<h1>").Append(Escape(text)).Append("</h1>\n");
        return this;
    }

    /// <summary>Appends a second-level heading.</summary>
    public HtmlPage SubHeading(string text)
    {
        body.Append("<h2>").Append(Escape(text)).Append("</h2>\n");
        return this;
    }

    /// <summary>Appends a form posting one password field named <paramref name="field"/> to <paramref name="action"/>.</summary>
    public HtmlPage PasswordForm(string action, string field, string label, string button)
    {
        body.Append("<form method=\"post\" action=\"").Append(Escape(action)).Append("\"><label>").Append(Escape(label))
            .Append(" <input type=\"password\" name=\"").Append(Escape(field)).Append("\" id=\"").Append(Escape(field))
            .Append("\" autocomplete=\"current-password\" required></label> <button type=\"submit\">").Append(Escape(button))
            .Append("</button></form>\n");
        return this;
    }

    /// <summary>Appends a form with a single button posting to <paramref name="action"/>.</summary>
    public HtmlPage ButtonForm(string action, string button, string id)
    {
        body.Append("<form method=\"post\" action=\"").Append(Escape(action)).Append("\"><button type=\"submit\"")
            .Append(IdAttribute(id)).Append('>').Append(Escape(button)).Append("</button></form>\n");
        return this;
    }

    /// <summary>
    /// Appends a bar chart drawn in SVG, one bar per value (each with the id <paramref name="id"/>-N, its value in
    /// data-value and a tooltip), the largest value marked on the left and the two ends' labels below.
    /// </summary>
    public HtmlPage BarChart(string id, string caption, IReadOnlyList<(string Label, long Value)> bars, string firstLabel, string lastLabel)
    {
        const int Width = 720, Height = 180, Left = 48, Top = 10, Bottom = 24;
        var plotHeight = Height - Top - Bottom;
        var max = Math.Max(1, bars.Count == 0 ? 1 : bars.Max(b => b.Value));
        var step = (Width - Left) / (double)Math.Max(1, bars.Count);
        body.Append("<figure class=\"chart\"><svg").Append(IdAttribute(id)).Append(Invariant($" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\" role=\"img\" aria-label=\""))
            .Append(Escape(caption)).Append("\">\n");
        body.Append(Invariant($"<line class=\"axis\" x1=\"{Left}\" y1=\"{Top + plotHeight}\" x2=\"{Width}\" y2=\"{Top + plotHeight}\"/>"))
            .Append(Invariant($"<line class=\"grid\" x1=\"{Left}\" y1=\"{Top}\" x2=\"{Width}\" y2=\"{Top}\"/>"))
            .Append(Invariant($"<text class=\"max\" x=\"{Left - 6}\" y=\"{Top + 4}\" text-anchor=\"end\">{max}</text>"))
            .Append(Invariant($"<text x=\"{Left - 6}\" y=\"{Top + plotHeight}\" text-anchor=\"end\">0</text>\n"));
        for (var i = 0; i < bars.Count; i++)
        {
            var (label, value) = bars[i];
            var height = value * plotHeight / (double)max;
            body.Append(Invariant($"<rect id=\"{Escape(id)}-{i}\" data-value=\"{value}\" x=\"{Left + i * step + 1:0.##}\" y=\"{Top + plotHeight - height:0.##}\" width=\"{Math.Max(1, step - 2):0.##}\" height=\"{height:0.##}\">"))
                .Append("<title>").Append(Escape(label)).Append("</title></rect>\n");
        }
        body.Append(Invariant($"<text x=\"{Left}\" y=\"{Height - 6}\">")).Append(Escape(firstLabel)).Append("</text>")
            .Append(Invariant($"<text x=\"{Width}\" y=\"{Height - 6}\" text-anchor=\"end\">")).Append(Escape(lastLabel)).Append("</text>\n");
        body.Append("</svg><figcaption>").Append(Escape(caption)).Append("</figcaption></figure>\n");
        return this;
    }

    /// <summary>Appends a paragraph.</summary>
    public HtmlPage Paragraph(string text, string? id = null)
    {
        body.Append("<p").Append(IdAttribute(id)).Append('>').Append(Escape(text)).Append("</p>\n");
        return this;
    }

    /// <summary>Appends a table of label and value rows; each value cell gets the given id.</summary>
    public HtmlPage Facts(IEnumerable<(string Id, string Label, string Value)> rows)
    {
        body.Append("<table class=\"facts\">\n");
        foreach (var (id, label, value) in rows)
        {
            body.Append("<tr><th>").Append(Escape(label)).Append("</th><td").Append(IdAttribute(id)).Append('>')
                .Append(Escape(value)).Append("</td></tr>\n");
        }

        body.Append("</table>\n");
        return this;
    }

    /// <summary>Appends a table with a header row; each row gets the given id.</summary>
    public HtmlPage Table(string id, IReadOnlyList<string> headers, IEnumerable<(string RowId, IReadOnlyList<string> Cells)> rows)
    {
        body.Append("<table").Append(IdAttribute(id)).Append(">\n<tr>");
        foreach (var header in headers) body.Append("<th>").Append(Escape(header)).Append("</th>");
        body.Append("</tr>\n");
        foreach (var (rowId, cells) in rows)
        {
            body.Append("<tr").Append(IdAttribute(rowId)).Append('>');
            foreach (var cell in cells) body.Append("<td>").Append(Escape(cell)).Append("</td>");
            body.Append("</tr>\n");
        }
        body.Append("</table>\n");
        return this;
    }

    /// <summary>Appends a link; only http and https addresses become links, anything else is shown as text.</summary>
    public HtmlPage Link(string address, string? id = null)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            body.Append("<p><a").Append(IdAttribute(id)).Append(" href=\"").Append(Escape(uri.AbsoluteUri)).Append("\">")
                .Append(Escape(address)).Append("</a></p>\n");
        }
        else
        {
            Paragraph(address, id);
        }
        return this;
    }

    /// <summary>Appends a link to a path on this server.</summary>
    public HtmlPage LocalLink(string path, string? id = null)
    {
        body.Append("<p><a").Append(IdAttribute(id)).Append(" href=\"").Append(Escape(path)).Append("\">")
            .Append(Escape(path)).Append("</a></p>\n");
        return this;
    }

    /// <summary>The page as an answer with the given status.</summary>
    public HtmlResult ToResult(int statusCode) => new(ToString(), statusCode);

    /// <summary>The whole document.</summary>
    public override string ToString() =>
        $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{Escape(title)}</title>
        <style>
        body {"{"} font-family: sans-serif; background: #062a4a; color: #e8f4ff; margin: 2em; {"}"}
        table {"{"} border-collapse: collapse; margin: 1em 0; {"}"}
        th, td {"{"} text-align: left; padding: 0.3em 1em 0.3em 0; {"}"}
        a {"{"} color: #8fd3ff; {"}"}
        h2 {"{"} font-size: 1.1em; margin-top: 1.6em; color: #bfe3ff; {"}"}
        .facts th {"{"} font-weight: normal; color: #9cc3e6; {"}"}
        .facts td {"{"} font-weight: bold; font-variant-numeric: tabular-nums; {"}"}
        .chart {"{"} margin: 0.5em 0; {"}"}
        .chart svg {"{"} max-width: 100%; height: auto; background: #0a3560; border-radius: 6px; {"}"}
        .chart rect {"{"} fill: #4fb3ff; {"}"}
        .chart rect:hover {"{"} fill: #ffd166; {"}"}
        .chart text {"{"} fill: #9cc3e6; font-size: 12px; {"}"}
        .chart .axis, .chart .grid {"{"} stroke: #2b5a86; {"}"}
        .chart .grid {"{"} stroke-dasharray: 4 4; {"}"}
        figcaption {"{"} color: #9cc3e6; font-size: 0.9em; {"}"}
        input, button {"{"} font: inherit; padding: 0.3em 0.6em; border-radius: 4px; border: 1px solid #2b5a86; {"}"}
        button {"{"} background: #4fb3ff; color: #062a4a; cursor: pointer; {"}"}
        #sign-in-error {"{"} color: #ff9b9b; {"}"}
        </style>
        </head>
        <body>
        {body}</body>
        </html>
        """;

    private static string Invariant(FormattableString text) => text.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string IdAttribute(string? id) => id is null ? "" : $" id=\"{Escape(id)}\"";
}
