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
            body.Append("<tr><th>").Append(Escape(label)).Append("</th><td").Append(IdAttribute(id)).Append('>')
                .Append(Escape(value)).Append("</td></tr>\n");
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
            body.Append("<p><a").Append(IdAttribute(id)).Append(" href=\"").Append(Escape(uri.AbsoluteUri)).Append("\">")
                .Append(Escape(address)).Append("</a></p>\n");
        else
            Paragraph(address, id);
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
        </style>
        </head>
        <body>
        {body}</body>
        </html>
        """;

    private static string IdAttribute(string? id) => id is null ? "" : $" id=\"{Escape(id)}\"";
}
