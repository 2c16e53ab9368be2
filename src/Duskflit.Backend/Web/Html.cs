/*
 * Builds a page in one string buffer, with each writing method returning the same instance so that
 * calls chain. A caller writes Head, then the content, then Foot, and takes the result with
 * ToString; Head leaves the body and main elements open and Foot closes them. Text and Attr encode
 * what they are given, while Raw does not.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Duskflit.Backend.Web;

/// <summary>A page being written. Every text from the database goes through <see cref="Text"/>; only this file's
/// own constants go out as markup.</summary>
public sealed class Html
{
    private readonly StringBuilder sb = new(8 * 1024);

    /// <summary>
    /// Appended unencoded, so pass only fixed markup or values already checked.
    /// </summary>
    public Html Raw(string markup)
    {
        sb.Append(markup);
        return this;
    }

    public Html Text(string? text)
    {
        // Null and empty add nothing. Quotes are encoded too, which is what lets Attr share this
        // method.
        if (!string.IsNullOrEmpty(text)) sb.Append(HtmlEncoder.Default.Encode(text));
        return this;
    }

    public Html Number(long n)
    {
        // Groups digits with commas whatever the server's culture: 1234567 becomes "1,234,567".
        sb.Append(n.ToString("N0", CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>An attribute value, quoted by the caller's markup: encoded the same way as text.</summary>
    public Html Attr(string? value) => Text(value);

    public Html Head(string title)
    {
        Raw("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Raw("<title>").Text(title).Raw(" · Duskflit</title>")
            .Raw("<link rel=\"icon\" href=\"/static/icon.png\"><link rel=\"stylesheet\" href=\"/static/board.css\"><script src=\"/static/board.js\" defer></script></head>")
            .Raw("<body><header class=\"top\"><a class=\"brand\" href=\"/\">Duskflit</a>")
            .Raw("<form class=\"search\" action=\"/leaderboard\" method=\"get\" role=\"search\">")
            .Raw("<input type=\"search\" name=\"q\" placeholder=\"Find a player\" maxlength=\"25\" aria-label=\"Player name\">")
            .Raw("<button type=\"submit\">Find</button></form></header><main>");
        return this;
    }

    public Html Foot()
    {
        Raw("</main><footer>Duskflit · best scores of the cave, the hunt and the stars</footer></body></html>");
        return this;
    }

    public override string ToString() => sb.ToString();
}
