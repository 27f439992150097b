namespace Cicerone.BackOffice.SampleSite;

/// <summary>The wording of the sample visit of the Valmont estate, in every language the sample offers.</summary>
internal static class SampleTexts
{
    public static readonly string[] Languages = ["fr", "en", "nl", "de", "it", "cn"];

    /// <summary>espeak-ng voice of each language.</summary>
    public static readonly IReadOnlyDictionary<string, string> Voices = new Dictionary<string, string>
    {
        ["fr"] = "fr", ["en"] = "en", ["nl"] = "nl", ["de"] = "de", ["it"] = "it", ["cn"] = "cmn",
    };

    /// <summary>The word for "station" used in spoken commentaries.</summary>
    private static readonly IReadOnlyDictionary<string, string> StationWord = new Dictionary<string, string>
    {
        ["fr"] = "Étape", ["en"] = "Stop", ["nl"] = "Halte", ["de"] = "Station", ["it"] = "Tappa", ["cn"] = "第",
    };

    public static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Translations =
        new Dictionary<string, IReadOnlyDictionary<string, string>>
    {
        ["loading"] = Row("Chargement…", "Loading…", "Laden…", "Wird geladen…", "Caricamento…", "加载中…"),
        ["downloading"] = Row("Téléchargement", "Downloading", "Downloaden", "Herunterladen", "Download", "下载中"),
        ["copying"] = Row("Installation", "Installing", "Installeren", "Installieren", "Installazione", "安装中"),
        ["no-internet"] = Row("Pas de connexion internet", "No internet connection", "Geen internetverbinding", "Keine Internetverbindung", "Nessuna connessione a internet", "没有网络连接"),
        ["mega_bytes"] = Row("Mo", "MB", "MB", "MB", "MB", "兆字节"),
        ["navigation"] = Row("Suivez le chemin", "Follow the path", "Volg het pad", "Folgen Sie dem Weg", "Seguite il sentiero", "沿着小路走"),
        ["nearby-screen"] = Row("Écran à proximité", "Nearby screen", "Scherm in de buurt", "Bildschirm in der Nähe", "Schermo vicino", "附近的屏幕"),
        ["language-name"] = Row("Français", "English", "Nederlands", "Deutsch", "Italiano", "中文"),
        ["choose-language"] = Row("Choisissez votre langue", "Choose your language", "Kies uw taal", "Wählen Sie Ihre Sprache", "Scegliete la lingua", "请选择语言"),
        ["choose-tour"] = Row("Choisissez votre parcours", "Choose your tour", "Kies uw route", "Wählen Sie Ihren Rundgang", "Scegliete il percorso", "请选择路线"),
        ["update-available"] = Row("Une mise à jour est disponible", "An update is available", "Er is een update beschikbaar", "Ein Update ist verfügbar", "È disponibile un aggiornamento", "有可用的更新"),
        ["update"] = Row("Mettre à jour", "Update", "Bijwerken", "Aktualisieren", "Aggiorna", "更新"),
        ["later"] = Row("Plus tard", "Later", "Later", "Später", "Più tardi", "稍后"),
        ["back"] = Row("Retour", "Back", "Terug", "Zurück", "Indietro", "返回"),
        ["home"] = Row("Accueil", "Home", "Start", "Start", "Home", "首页"),
        ["next-station"] = Row("Étape suivante", "Next stop", "Volgende halte", "Nächste Station", "Tappa successiva", "下一站"),
        ["previous-station"] = Row("Étape précédente", "Previous stop", "Vorige halte", "Vorherige Station", "Tappa precedente", "上一站"),
        ["transcript"] = Row("Transcription", "Transcript", "Transcriptie", "Transkript", "Trascrizione", "文字稿"),
        ["no-number"] = Row("Hors numérotation", "Unnumbered stop", "Halte zonder nummer", "Station ohne Nummer", "Tappa senza numero", "未编号站点"),
        ["play-trailer"] = Row("Voir la bande-annonce", "Watch the trailer", "Bekijk de trailer", "Trailer ansehen", "Guarda il trailer", "观看预告片"),
        ["end-of-tour"] = Row("Fin du parcours &amp; merci&#160;!", "End of the tour &amp; thank you!", "Einde van de route &amp; bedankt!", "Ende des Rundgangs &amp; danke!", "Fine del percorso &amp; grazie!", "参观结束，谢谢！"),
        ["idle-title"] = Row("Êtes-vous toujours là&#160;?", "Are you still there?", "Bent u er nog?", "Sind Sie noch da?", "Siete ancora qui?", "您还在吗？"),
        ["idle-continue"] = Row("Continuer", "Continue", "Doorgaan", "Weiter", "Continua", "继续"),
        ["video-unavailable"] = Row("Cette vidéo ne peut pas être lue", "This video cannot be played", "Deze video kan niet worden afgespeeld", "Dieses Video kann nicht abgespielt werden", "Impossibile riprodurre questo video", "无法播放此视频"),
    };

    public static readonly IReadOnlyDictionary<string, string> TeaserTitle =
        Row("Bienvenue au domaine de Valmont", "Welcome to the Valmont estate", "Welkom op landgoed Valmont", "Willkommen auf Gut Valmont", "Benvenuti nella tenuta di Valmont", "欢迎来到瓦尔蒙庄园");

    public static readonly IReadOnlyDictionary<string, string> TeaserEntryTitle =
        Row("Découvrir le domaine", "Discover the estate", "Ontdek het landgoed", "Das Gut entdecken", "Scoprite la tenuta", "探索庄园");

    public static readonly TourText[] Tours =
    [
        new("chateau", Row("Le château", "The castle", "Het kasteel", "Das Schloss", "Il castello", "城堡"),
        [
            Row("La cour d'honneur", "The main courtyard", "Het voorplein", "Der Ehrenhof", "La corte d'onore", "主庭院"),
            Row("Le grand escalier", "The grand staircase", "De grote trap", "Die große Treppe", "Lo scalone", "大楼梯"),
            Row("La salle des gardes", "The guards' hall", "De wachtzaal", "Der Wachsaal", "La sala delle guardie", "卫兵厅"),
            Row("La bibliothèque", "The library", "De bibliotheek", "Die Bibliothek", "La biblioteca", "图书馆"),
            Row("La chapelle", "The chapel", "De kapel", "Die Kapelle", "La cappella", "小教堂"),
            Row("Le donjon", "The keep", "De donjon", "Der Bergfried", "Il mastio", "主塔"),
        ]),
        new("jardins", Row("Les jardins", "The gardens", "De tuinen", "Die Gärten", "I giardini", "花园"),
        [
            Row("Le parterre de broderie", "The embroidered parterre", "Het broderieparterre", "Das Broderieparterre", "Il parterre ricamato", "刺绣花坛"),
            Row("L'orangerie", "The orangery", "De oranjerie", "Die Orangerie", "L'aranciera", "柑橘温室"),
            Row("Le bassin de Neptune", "The Neptune fountain", "De Neptunusvijver", "Das Neptunbecken", "La vasca di Nettuno", "海神喷泉"),
            Row("Le labyrinthe", "The maze", "Het doolhof", "Das Labyrinth", "Il labirinto", "迷宫"),
        ]),
        new("village", Row("Le village", "The village", "Het dorp", "Das Dorf", "Il borgo", "村庄"),
        [
            Row("La halle", "The market hall", "De markthal", "Die Markthalle", "Il mercato coperto", "集市大厅"),
            Row("Le lavoir", "The wash house", "Het washuis", "Das Waschhaus", "Il lavatoio", "洗衣房"),
            Row("L'église Saint-Martin", "Saint Martin's church", "De Sint-Maartenskerk", "Die Martinskirche", "La chiesa di San Martino", "圣马丁教堂"),
            Row("Le moulin", "The mill", "De molen", "Die Mühle", "Il mulino", "磨坊"),
            Row("La forge", "The forge", "De smidse", "Die Schmiede", "La fucina", "铁匠铺"),
            Row("Le pont roman", "The Romanesque bridge", "De romaanse brug", "Die romanische Brücke", "Il ponte romanico", "罗马式桥"),
            Row("La maison du bailli", "The bailiff's house", "Het huis van de baljuw", "Das Vogthaus", "La casa del balivo", "法警之家"),
            Row("Le belvédère", "The lookout", "Het uitkijkpunt", "Der Aussichtspunkt", "Il belvedere", "观景台"),
        ]),
    ];

    /// <summary>
    /// Captions of the photos of the way, by length class: under 60 units, 60 to 89, 90 and more; the Chinese
    /// ones are short (26 units or fewer) or long (more than 26).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string>[] Captions =
    [
        Row("Passez sous le porche.", "Walk under the archway.", "Loop onder de poort door.", "Gehen Sie unter dem Torbogen hindurch.", "Passate sotto il portico.", "穿过拱门。"),
        Row("Longez le mur d'enceinte jusqu'à la tour ronde, puis tournez à droite.", "Follow the curtain wall as far as the round tower, then turn right.", "Volg de ringmuur tot aan de ronde toren en sla dan rechtsaf.", "Gehen Sie an der Ringmauer entlang bis zum runden Turm, dann rechts.", "Seguite le mura fino alla torre rotonda, poi girate a destra.", "沿着城墙一直走到圆塔，然后向右转，继续前行大约五十米，您会看到一扇木门。"),
        Row("Descendez les marches de pierre avec prudence &amp; gardez la rampe&#160;: elles sont glissantes après la pluie, surtout en automne.", "Take the stone steps down with care &amp; keep hold of the rail: they are slippery after rain, above all in autumn.", "Ga voorzichtig de stenen treden af &amp; houd de leuning vast: ze zijn glad na regen, vooral in de herfst.", "Steigen Sie die Steinstufen vorsichtig hinab &amp; halten Sie sich am Geländer fest: nach Regen sind sie glatt, vor allem im Herbst.", "Scendete i gradini di pietra con prudenza &amp; tenetevi al corrimano: dopo la pioggia sono scivolosi, soprattutto in autunno.", "小心走下石阶。"),
        Row("Traversez la pelouse en direction du grand cèdre.", "Cross the lawn towards the great cedar.", "Steek het gazon over naar de grote ceder.", "Überqueren Sie den Rasen zur großen Zeder.", "Attraversate il prato verso il grande cedro.", ""),
    ];

    public static readonly IReadOnlyDictionary<string, string> TrailerCaption =
        Row("Le domaine de Valmont", "The Valmont estate", "Landgoed Valmont", "Gut Valmont", "La tenuta di Valmont", "瓦尔蒙庄园");

    /// <summary>The transcript of a station, with the markup the back office writes.</summary>
    public static string Transcript(string language, int number, string title) => language switch
    {
        "fr" => $"<p>Bienvenue à l&#8217;étape {number}&#160;: <strong>{title}</strong>.</p><p>Construite au XVII<sup>e</sup> siècle, elle témoigne du goût des seigneurs de Valmont pour l&#39;art &amp; la pierre.<br>Prenez le temps d&amp;#233;couter.</p>",
        "en" => $"<p>Welcome to stop {number}: <strong>{title}</strong>.</p><p>Built in the 17th century, it shows the lords of Valmont&#8217;s taste for art &amp; stone.<br/>Take your time to listen.</p>",
        "nl" => $"<p>Welkom bij halte {number}: <strong>{title}</strong>.</p><p>Gebouwd in de zeventiende eeuw, getuigt het van de smaak van de heren van Valmont voor kunst &amp; steen.<br>Neem de tijd om te luisteren.</p>",
        "de" => $"<p>Willkommen an Station {number}: <strong>{title}</strong>.</p><p>Im 17. Jahrhundert erbaut, zeugt sie vom Sinn der Herren von Valmont für Kunst &amp; Stein.<br>Nehmen Sie sich Zeit zum Zuhören.</p>",
        "it" => $"<p>Benvenuti alla tappa {number}: <strong>{title}</strong>.</p><p>Costruita nel Seicento, testimonia il gusto dei signori di Valmont per l&#39;arte &amp; la pietra.<br>Prendetevi il tempo di ascoltare.</p>",
        _ => $"<p>欢迎来到第{number}站：<strong>{title}</strong>。</p><p>它建于十七世纪，见证了瓦尔蒙领主对艺术&amp;石材的热爱。<br>请慢慢聆听。</p>",
    };

    /// <summary>What the commentary says, as plain text for the voice.</summary>
    public static string Commentary(string language, int number, string title) => language switch
    {
        "cn" => $"{StationWord[language]}{number}站。{title}。",
        _ => $"{StationWord[language]} {number}. {title}.",
    };

    /// <summary>One text per language; an empty text means the language has none.</summary>
    private static Dictionary<string, string> Row(string fr, string en, string nl, string de, string it, string cn)
    {
        var row = new Dictionary<string, string> { ["fr"] = fr, ["en"] = en, ["nl"] = nl, ["de"] = de, ["it"] = it, ["cn"] = cn };
        foreach (var empty in row.Where(pair => pair.Value.Length == 0).Select(pair => pair.Key).ToArray())
        {
            row.Remove(empty);
        }

        return row;
    }
}

/// <summary>A tour: its scenario name, its titles, and the titles of its stations in order.</summary>
internal sealed record TourText(string ScenarioName, IReadOnlyDictionary<string, string> Title, IReadOnlyDictionary<string, string>[] Stations);
