using Cicerone.Localization;

namespace Cicerone.Tests.Localization;

public sealed class BackOfficeMarkupTests
{
    [Theory]
    // what the sample's own transcripts read before the references and other tags were understood
    [InlineData("the lords of Valmont&#39;s taste", "the lords of Valmont's taste")]
    [InlineData("Bienvenue à l&#8217;étape 3", "Bienvenue à l’étape 3")]
    [InlineData("Construite au XVII<sup>e</sup> siècle", "Construite au XVIIe siècle")]
    [InlineData("<p>The main courtyard.</p><p>Built in 1650.</p>", "The main courtyard.\nBuilt in 1650.")]
    // paragraphs: their end is one line break, whatever spacing follows; none after the last
    [InlineData("<p class=\"intro\">Bonjour</p>", "Bonjour")]
    [InlineData("<p>one</p>\n  <p>two</p>\n", "one\ntwo")]
    [InlineData("<div>a</div><span style='x'>b</span><strong>c</strong>", "abc")]
    [InlineData("line one<br>line two<br/>line three<br />end", "line one\nline two\nline three\nend")]
    // other lower-case tags go, their text stays
    [InlineData("<em>kept</em>, <a href=\"/x\">linked</a>, <i>leaning</i>", "kept, linked, leaning")]
    [InlineData("<pre>pre starts with p</pre>", "pre starts with p")]
    [InlineData("a<hr/>b<img src=\"x.jpg\">c", "abc")]
    [InlineData("2 < 3 and 5 > 4", "2 < 3 and 5 > 4")]
    // tags in upper case stay as text
    [InlineData("<P>upper</P><BR><Em>x</Em>", "<P>upper</P><BR><Em>x</Em>")]
    // references: decimal and hexadecimal decoded, "&amp;" first, so a doubly escaped one is decoded too
    [InlineData("Fish &amp; chips", "Fish & chips")]
    [InlineData("say &#34;hi&#34;", "say \"hi\"")]
    [InlineData("caf&#233; cr&#xE8;me &#X2014; &#x1F3F0;", "café crème — 🏰")]
    [InlineData("double &amp;#233; escaped", "double é escaped")]
    [InlineData("السلام&#x200F; 日本&#12289;", "السلام\u200F 日本、")]
    // references that name no character are dropped; named ones other than &amp; stay
    [InlineData("(&#;)(&#x;)(&#0;)(&#xD800;)(&#1114112;)(&#99999999999;)", "()()()()()()")]
    [InlineData("&nbsp; &lt;", "&nbsp; &lt;")]
    [InlineData("", "")]
    public void The_back_office_markup_becomes_plain_text(string toClear, string expected) =>
        Assert.Equal(expected, BackOfficeMarkup.Clear(toClear));
}
