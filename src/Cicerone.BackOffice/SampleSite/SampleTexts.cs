/*
 * Supplies the fixed wording of a sample guided tour in eight languages, and builds the text of a
 * station from it. Nearly all the wording is held as rows that map a language code to a text, and
 * a single helper makes those rows, dropping a language whose text is empty. To describe a
 * station, a caller takes its title for one language from the tour table and passes it, with the
 * same language code and a number, to one method for the marked-up transcript and to another for
 * the plain text to be spoken. The Japanese spoken text also goes through lookup tables keyed by
 * the exact station title and by the number, so those tables and the tour table must change
 * together. The tables are filled once, when the class is initialised, and the methods keep no
 * state, so calls can come in any order.
 */
namespace Cicerone.BackOffice.SampleSite;

/// <summary>The wording of the sample visit of the Valmont estate, in every language the sample offers.</summary>
internal static class SampleTexts
{
    /// <summary>
    /// These codes are the keys of the whole class: the rows made by Row, Voices and StationWord
    /// all use them, and "cn" is the key for Chinese even though its voice is "cmn". A new language
    /// needs an entry here, in Voices and in StationWord, a parameter in Row and a case in
    /// Transcript. Without that case Transcript falls to its default branch and returns the Chinese
    /// text, whereas Commentary fails on the missing StationWord key.
    /// </summary>
    public static readonly string[] Languages = ["fr", "en", "nl", "de", "it", "cn", "ar", "ja"];

    /// <summary>espeak-ng voice of each language.</summary>
    public static readonly IReadOnlyDictionary<string, string> Voices = new Dictionary<string, string>
    {
        ["fr"] = "fr", ["en"] = "en", ["nl"] = "nl", ["de"] = "de", ["it"] = "it", ["cn"] = "cmn", ["ar"] = "ar", ["ja"] = "ja",
    };

    /// <summary>The word for "station" used in spoken commentaries.</summary>
    private static readonly IReadOnlyDictionary<string, string> StationWord = new Dictionary<string, string>
    {
        ["fr"] = "Étape", ["en"] = "Stop", ["nl"] = "Halte", ["de"] = "Station", ["it"] = "Tappa", ["cn"] = "第", ["ar"] = "المحطة", ["ja"] = "だい",
    };

    /// <summary>
    /// How the Japanese station titles are read: espeak-ng reads kanji as the English words "Chinese letter",
    /// so the spoken commentaries are written in kana.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> JapaneseReadings = new Dictionary<string, string>
    {
        ["正面の中庭"] = "しょうめんの なかにわ", ["大階段"] = "だいかいだん", ["衛兵の間"] = "えいへいの ま", ["図書室"] = "としょしつ",
        ["礼拝堂"] = "れいはいどう", ["主塔"] = "しゅとう", ["刺繍花壇"] = "ししゅう かだん", ["オランジェリー"] = "おらんじぇりー",
        ["ネプチューンの泉"] = "ねぷちゅーんの いずみ", ["迷路"] = "めいろ", ["屋根付き市場"] = "やねつき いちば", ["洗濯場"] = "せんたくば",
        ["サン・マルタン教会"] = "さん まるたん きょうかい", ["水車小屋"] = "すいしゃごや", ["鍛冶屋"] = "かじや",
        ["ロマネスク様式の橋"] = "ろまねすく ようしきの はし", ["代官の館"] = "だいかんの やかた", ["展望台"] = "てんぼうだい",
    };

    /// <summary>
    /// The index is the number itself, which is why the list starts with zero: Commentary for "ja",
    /// number 2 and the title "大階段" takes entry 2, "に", and gives "だいに。だいかいだん。". The other
    /// languages write the number as digits and don't use this list. It covers 0 to 10, and an
    /// index outside that range throws. The longest tour in Tours has eight stations, so numbering
    /// each tour from 1 stays within it; a tour of more than ten stations needs more entries here
    /// first.
    /// </summary>
    private static readonly string[] JapaneseNumbers = ["ぜろ", "いち", "に", "さん", "よん", "ご", "ろく", "なな", "はち", "きゅう", "じゅう"];

    /// <summary>
    /// Interface wording, looked up first by key and then by language code. Keys match exactly,
    /// including "mega_bytes" with its underscore where the other compound keys have hyphens. The
    /// indexer syntax lets a repeated key silently replace the earlier row instead of throwing, so
    /// check that a new key is free. Some values hold character references, for example "&amp;amp;"
    /// and "&amp;#160;" in "end-of-tour", and read properly only once decoded as markup. Words in
    /// braces are literal text here, not C# interpolation, so a translator may move {seconds}
    /// within the sentence but must keep its spelling.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Translations =
        new Dictionary<string, IReadOnlyDictionary<string, string>>
    {
        ["loading"] = Row("Chargement…", "Loading…", "Laden…", "Wird geladen…", "Caricamento…", "加载中…", ar: "جارٍ التحميل…", ja: "読み込み中…"),
        ["downloading"] = Row("Téléchargement", "Downloading", "Downloaden", "Herunterladen", "Download", "下载中", ar: "جارٍ التنزيل", ja: "ダウンロード中"),
        ["copying"] = Row("Installation", "Installing", "Installeren", "Installieren", "Installazione", "安装中", ar: "جارٍ التثبيت", ja: "インストール中"),
        ["no-internet"] = Row("Pas de connexion internet", "No internet connection", "Geen internetverbinding", "Keine Internetverbindung", "Nessuna connessione a internet", "没有网络连接", ar: "لا يوجد اتصال بالإنترنت", ja: "インターネットに接続されていません"),
        ["mega_bytes"] = Row("Mo", "MB", "MB", "MB", "MB", "兆字节", ar: "ميغابايت", ja: "MB"),
        ["navigation"] = Row("Suivez le chemin", "Follow the path", "Volg het pad", "Folgen Sie dem Weg", "Seguite il sentiero", "沿着小路走", ar: "اتبعوا الطريق", ja: "道なりに進んでください"),
        ["nearby-screen"] = Row("Écran à proximité", "Nearby screen", "Scherm in de buurt", "Bildschirm in der Nähe", "Schermo vicino", "附近的屏幕", ar: "شاشة قريبة", ja: "近くの画面"),
        ["language-name"] = Row("Français", "English", "Nederlands", "Deutsch", "Italiano", "中文", ar: "العربية", ja: "日本語"),
        ["choose-language"] = Row("Choisissez votre langue", "Choose your language", "Kies uw taal", "Wählen Sie Ihre Sprache", "Scegliete la lingua", "请选择语言", ar: "اختاروا لغتكم", ja: "言語を選んでください"),
        ["choose-tour"] = Row("Choisissez votre parcours", "Choose your tour", "Kies uw route", "Wählen Sie Ihren Rundgang", "Scegliete il percorso", "请选择路线", ar: "اختاروا جولتكم", ja: "コースを選んでください"),
        ["update-available"] = Row("Une mise à jour est disponible", "An update is available", "Er is een update beschikbaar", "Ein Update ist verfügbar", "È disponibile un aggiornamento", "有可用的更新", ar: "يتوفر تحديث", ja: "アップデートがあります"),
        ["update"] = Row("Mettre à jour", "Update", "Bijwerken", "Aktualisieren", "Aggiorna", "更新", ar: "تحديث", ja: "更新する"),
        ["later"] = Row("Plus tard", "Later", "Later", "Später", "Più tardi", "稍后", ar: "لاحقًا", ja: "あとで"),
        ["back"] = Row("Retour", "Back", "Terug", "Zurück", "Indietro", "返回", ar: "رجوع", ja: "戻る"),
        ["home"] = Row("Accueil", "Home", "Start", "Start", "Home", "首页", ar: "الرئيسية", ja: "ホーム"),
        ["next-station"] = Row("Étape suivante", "Next stop", "Volgende halte", "Nächste Station", "Tappa successiva", "下一站", ar: "المحطة التالية", ja: "次のスポット"),
        ["previous-station"] = Row("Étape précédente", "Previous stop", "Vorige halte", "Vorherige Station", "Tappa precedente", "上一站", ar: "المحطة السابقة", ja: "前のスポット"),
        ["transcript"] = Row("Transcription", "Transcript", "Transcriptie", "Transkript", "Trascrizione", "文字稿", ar: "النص", ja: "解説文"),
        ["no-number"] = Row("Hors numérotation", "Unnumbered stop", "Halte zonder nummer", "Station ohne Nummer", "Tappa senza numero", "未编号站点", ar: "محطة بلا رقم", ja: "番号なしのスポット"),
        ["play-trailer"] = Row("Voir la bande-annonce", "Watch the trailer", "Bekijk de trailer", "Trailer ansehen", "Guarda il trailer", "观看预告片", ar: "شاهدوا الإعلان", ja: "予告編を見る"),
        ["end-of-tour"] = Row("Fin du parcours &amp; merci&#160;!", "End of the tour &amp; thank you!", "Einde van de route &amp; bedankt!", "Ende des Rundgangs &amp; danke!", "Fine del percorso &amp; grazie!", "参观结束，谢谢！", ar: "نهاية الجولة &amp; شكرًا لكم!", ja: "見学はここまでです。ありがとうございました！"),
        ["idle-title"] = Row("Êtes-vous toujours là&#160;?", "Are you still there?", "Bent u er nog?", "Sind Sie noch da?", "Siete ancora qui?", "您还在吗？", ar: "هل ما زلتم هنا؟", ja: "まだいらっしゃいますか？"),
        ["idle-continue"] = Row("Continuer", "Continue", "Doorgaan", "Weiter", "Continua", "继续", ar: "متابعة", ja: "続ける"),
        ["video-unavailable"] = Row("Cette vidéo ne peut pas être lue", "This video cannot be played", "Deze video kan niet worden afgespeeld", "Dieses Video kann nicht abgespielt werden", "Impossibile riprodurre questo video", "无法播放此视频", ar: "لا يمكن تشغيل هذا الفيديو", ja: "この動画は再生できません"),
        ["guide-invite"] = Row("Continuez sur votre téléphone", "Continue on your phone", "Ga verder op uw telefoon", "Weiter auf Ihrem Telefon", "Continuate sul vostro telefono", "在手机上继续", ar: "تابعوا على هاتفكم", ja: "スマートフォンで続ける"),
        // The phone guide's own words; {seconds}, {elapsed} and {total} are filled in by the guide.
        ["play"] = Row("Lecture", "Play", "Afspelen", "Abspielen", "Riproduci", "播放", ar: "تشغيل", ja: "再生"),
        ["pause"] = Row("Pause", "Pause", "Pauzeren", "Pause", "Pausa", "暂停", ar: "إيقاف مؤقت", ja: "一時停止"),
        ["position"] = Row("Position", "Position", "Positie", "Position", "Posizione", "播放进度", ar: "الموضع", ja: "再生位置"),
        ["jump-back"] = Row("Reculer de {seconds} secondes", "Back {seconds} seconds", "{seconds} seconden terug", "{seconds} Sekunden zurück", "Indietro di {seconds} secondi", "后退{seconds}秒", ar: "رجوع {seconds} ثانية", ja: "{seconds}秒戻る"),
        ["jump-forward"] = Row("Avancer de {seconds} secondes", "Forward {seconds} seconds", "{seconds} seconden vooruit", "{seconds} Sekunden vor", "Avanti di {seconds} secondi", "前进{seconds}秒", ar: "تقديم {seconds} ثانية", ja: "{seconds}秒進む"),
        ["time-of"] = Row("{elapsed} sur {total}", "{elapsed} of {total}", "{elapsed} van {total}", "{elapsed} von {total}", "{elapsed} di {total}", "{elapsed} / {total}", ar: "{elapsed} من {total}", ja: "{elapsed} / {total}"),
        ["no-tour"] = Row("Aucun parcours n'est encore prêt sur cette borne.", "No tour is ready on this kiosk yet.", "Er is nog geen route klaar op deze zuil.", "Auf diesem Terminal ist noch kein Rundgang bereit.", "Nessun percorso è ancora pronto su questo totem.", "此终端尚无可用路线。", ar: "لا توجد جولة جاهزة على هذه الشاشة بعد.", ja: "この端末にはまだ利用できるコースがありません。"),
        ["unreachable"] = Row("La borne est injoignable.", "The kiosk cannot be reached.", "De zuil is niet bereikbaar.", "Das Terminal ist nicht erreichbar.", "Il totem non è raggiungibile.", "无法连接到终端。", ar: "تعذّر الوصول إلى الشاشة.", ja: "端末に接続できません。"),
        ["retry"] = Row("Réessayer", "Try again", "Opnieuw proberen", "Erneut versuchen", "Riprova", "重试", ar: "إعادة المحاولة", ja: "再試行"),
    };

    /// <summary>
    /// Filled for all eight languages, so a lookup with any code from Languages succeeds. The
    /// estate's name is written out again in TrailerCaption and in every branch of Transcript, so
    /// renaming the estate means changing all of these, in each script: "Valmont", "瓦尔蒙", "فالمون"
    /// and "ヴァルモン".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> TeaserTitle =
        Row("Bienvenue au domaine de Valmont", "Welcome to the Valmont estate", "Welkom op landgoed Valmont", "Willkommen auf Gut Valmont", "Benvenuti nella tenuta di Valmont", "欢迎来到瓦尔蒙庄园", ar: "مرحبًا بكم في ضيعة فالمون", ja: "ヴァルモン領へようこそ");

    /// <summary>
    /// Also filled for all eight languages, but it speaks only of "the estate" and doesn't give its
    /// name, so a change of name leaves it alone. Like TeaserTitle it holds no character
    /// references, and so reads the same whether or not its reader decodes markup.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> TeaserEntryTitle =
        Row("Découvrir le domaine", "Discover the estate", "Ontdek het landgoed", "Das Gut entdecken", "Scoprite la tenuta", "探索庄园", ar: "اكتشفوا الضيعة", ja: "領地をめぐる");

    /// <summary>
    /// Three tours of six, four and eight stations; the order inside each array is the order of the
    /// visit. Each Japanese station title must appear, character for character, as a key of
    /// JapaneseReadings: adding or rewording one here without its reading makes Commentary throw
    /// for "ja". The tour's own title needs no reading unless it is passed to Commentary too.
    /// Station titles go unchanged into both the markup of Transcript and the speech of Commentary,
    /// so they are written as plain characters; a reference such as "&amp;#160;" would end up in
    /// the text given to the voice.
    /// </summary>
    public static readonly TourText[] Tours =
    [
        new("chateau", Row("Le château", "The castle", "Het kasteel", "Das Schloss", "Il castello", "城堡", ar: "القصر", ja: "城"),
        [
            Row("La cour d'honneur", "The main courtyard", "Het voorplein", "Der Ehrenhof", "La corte d'onore", "主庭院", ar: "الفناء الرئيسي", ja: "正面の中庭"),
            Row("Le grand escalier", "The grand staircase", "De grote trap", "Die große Treppe", "Lo scalone", "大楼梯", ar: "الدرج الكبير", ja: "大階段"),
            Row("La salle des gardes", "The guards' hall", "De wachtzaal", "Der Wachsaal", "La sala delle guardie", "卫兵厅", ar: "قاعة الحرس", ja: "衛兵の間"),
            Row("La bibliothèque", "The library", "De bibliotheek", "Die Bibliothek", "La biblioteca", "图书馆", ar: "المكتبة", ja: "図書室"),
            Row("La chapelle", "The chapel", "De kapel", "Die Kapelle", "La cappella", "小教堂", ar: "الكنيسة الصغيرة", ja: "礼拝堂"),
            Row("Le donjon", "The keep", "De donjon", "Der Bergfried", "Il mastio", "主塔", ar: "البرج الرئيسي", ja: "主塔"),
        ]),
        new("jardins", Row("Les jardins", "The gardens", "De tuinen", "Die Gärten", "I giardini", "花园", ar: "الحدائق", ja: "庭園"),
        [
            Row("Le parterre de broderie", "The embroidered parterre", "Het broderieparterre", "Das Broderieparterre", "Il parterre ricamato", "刺绣花坛", ar: "حوض الزهور المطرّز", ja: "刺繍花壇"),
            Row("L'orangerie", "The orangery", "De oranjerie", "Die Orangerie", "L'aranciera", "柑橘温室", ar: "بيت البرتقال", ja: "オランジェリー"),
            Row("Le bassin de Neptune", "The Neptune fountain", "De Neptunusvijver", "Das Neptunbecken", "La vasca di Nettuno", "海神喷泉", ar: "نافورة نبتون", ja: "ネプチューンの泉"),
            Row("Le labyrinthe", "The maze", "Het doolhof", "Das Labyrinth", "Il labirinto", "迷宫", ar: "المتاهة", ja: "迷路"),
        ]),
        new("village", Row("Le village", "The village", "Het dorp", "Das Dorf", "Il borgo", "村庄", ar: "القرية", ja: "村"),
        [
            Row("La halle", "The market hall", "De markthal", "Die Markthalle", "Il mercato coperto", "集市大厅", ar: "السوق المسقوف", ja: "屋根付き市場"),
            Row("Le lavoir", "The wash house", "Het washuis", "Das Waschhaus", "Il lavatoio", "洗衣房", ar: "المغسل", ja: "洗濯場"),
            Row("L'église Saint-Martin", "Saint Martin's church", "De Sint-Maartenskerk", "Die Martinskirche", "La chiesa di San Martino", "圣马丁教堂", ar: "كنيسة القديس مارتن", ja: "サン・マルタン教会"),
            Row("Le moulin", "The mill", "De molen", "Die Mühle", "Il mulino", "磨坊", ar: "الطاحونة", ja: "水車小屋"),
            Row("La forge", "The forge", "De smidse", "Die Schmiede", "La fucina", "铁匠铺", ar: "الحدادة", ja: "鍛冶屋"),
            Row("Le pont roman", "The Romanesque bridge", "De romaanse brug", "Die romanische Brücke", "Il ponte romanico", "罗马式桥", ar: "الجسر الروماني", ja: "ロマネスク様式の橋"),
            Row("La maison du bailli", "The bailiff's house", "Het huis van de baljuw", "Das Vogthaus", "La casa del balivo", "法警之家", ar: "بيت الوكيل", ja: "代官の館"),
            Row("Le belvédère", "The lookout", "Het uitkijkpunt", "Der Aussichtspunkt", "Il belvedere", "观景台", ar: "المطل", ja: "展望台"),
        ]),
    ];

    /// <summary>
    /// Captions of the photos of the way, by length class: under 60 units, 60 to 89, 90 and more; the Chinese
    /// ones are short (26 units or fewer) or long (more than 26).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string>[] Captions =
    [
        Row("Passez sous le porche.", "Walk under the archway.", "Loop onder de poort door.", "Gehen Sie unter dem Torbogen hindurch.", "Passate sotto il portico.", "穿过拱门。", ar: "امشوا تحت القوس.", ja: "アーチの下をくぐってください。"),
        Row("Longez le mur d'enceinte jusqu'à la tour ronde, puis tournez à droite.", "Follow the curtain wall as far as the round tower, then turn right.", "Volg de ringmuur tot aan de ronde toren en sla dan rechtsaf.", "Gehen Sie an der Ringmauer entlang bis zum runden Turm, dann rechts.", "Seguite le mura fino alla torre rotonda, poi girate a destra.", "沿着城墙一直走到圆塔，然后向右转，继续前行大约五十米，您会看到一扇木门。", ar: "سيروا بمحاذاة السور حتى البرج المستدير، ثم انعطفوا يمينًا.", ja: "城壁に沿って丸い塔まで進み、右に曲がってください。"),
        Row("Descendez les marches de pierre avec prudence &amp; gardez la rampe&#160;: elles sont glissantes après la pluie, surtout en automne.", "Take the stone steps down with care &amp; keep hold of the rail: they are slippery after rain, above all in autumn.", "Ga voorzichtig de stenen treden af &amp; houd de leuning vast: ze zijn glad na regen, vooral in de herfst.", "Steigen Sie die Steinstufen vorsichtig hinab &amp; halten Sie sich am Geländer fest: nach Regen sind sie glatt, vor allem im Herbst.", "Scendete i gradini di pietra con prudenza &amp; tenetevi al corrimano: dopo la pioggia sono scivolosi, soprattutto in autunno.", "小心走下石阶。", ar: "انزلوا الدرجات الحجرية بحذر &amp; أمسكوا بالدرابزين&#160;: فهي زلقة بعد المطر، ولا سيما في الخريف.", ja: "石段は気をつけて下りてください。雨のあとは、特に秋は滑りやすいので、手すりにおつかまりください。"),
        Row("Traversez la pelouse en direction du grand cèdre.", "Cross the lawn towards the great cedar.", "Steek het gazon over naar de grote ceder.", "Überqueren Sie den Rasen zur großen Zeder.", "Attraversate il prato verso il grande cedro.", "", ar: "اعبروا المرج باتجاه شجرة الأرز الكبيرة.", ja: "芝生を横切って、大きな杉の木のほうへ進んでください。"),
    ];

    /// <summary>
    /// Held apart from Captions, whose entries are arranged by length class, so that this short
    /// title doesn't count as one of them or shift their indexes. It has a text in every language,
    /// unlike the last row of Captions, which has no Chinese one.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> TrailerCaption =
        Row("Le domaine de Valmont", "The Valmont estate", "Landgoed Valmont", "Gut Valmont", "La tenuta di Valmont", "瓦尔蒙庄园", ar: "ضيعة فالمون", ja: "ヴァルモン領");

    /// <summary>The transcript of a station, with the markup the back office writes.</summary>
    public static string Transcript(string language, int number, string title) => language switch
    {
        "fr" => $"<p>Bienvenue à l&#8217;étape {number}&#160;: <strong>{title}</strong>.</p><p>Construite au XVII<sup>e</sup> siècle, elle témoigne du goût des seigneurs de Valmont pour l&#39;art &amp; la pierre.<br>Prenez le temps d&amp;#8217;écouter.</p>",
        "en" => $"<p>Welcome to stop {number}: <strong>{title}</strong>.</p><p>Built in the 17th century, it shows the lords of Valmont&#8217;s taste for art &amp; stone.<br/>Take your time to listen.</p>",
        "nl" => $"<p>Welkom bij halte {number}: <strong>{title}</strong>.</p><p>Gebouwd in de zeventiende eeuw, getuigt het van de smaak van de heren van Valmont voor kunst &amp; steen.<br>Neem de tijd om te luisteren.</p>",
        "de" => $"<p>Willkommen an Station {number}: <strong>{title}</strong>.</p><p>Im 17. Jahrhundert erbaut, zeugt sie vom Sinn der Herren von Valmont für Kunst &amp; Stein.<br>Nehmen Sie sich Zeit zum Zuhören.</p>",
        "it" => $"<p>Benvenuti alla tappa {number}: <strong>{title}</strong>.</p><p>Costruita nel Seicento, testimonia il gusto dei signori di Valmont per l&#39;arte &amp; la pietra.<br>Prendetevi il tempo di ascoltare.</p>",
        "ar" => $"<p>مرحبًا بكم في المحطة {number}: <strong>{title}</strong>.</p><p>بُنيت في القرن السابع عشر، وهي تشهد على ذوق أسياد فالمون في الفن &amp; الحجر.<br>خذوا وقتكم في الاستماع.</p>",
        "ja" => $"<p>{number}番目のスポット、<strong>{title}</strong>へようこそ。</p><p>十七世紀に建てられ、ヴァルモン領主の芸術&amp;石への愛を今に伝えています。<br>どうぞごゆっくりお聞きください。</p>",
        _ => $"<p>欢迎来到第{number}站：<strong>{title}</strong>。</p><p>它建于十七世纪，见证了瓦尔蒙领主对艺术&amp;石材的热爱。<br>请慢慢聆听。</p>",
    };

    /// <summary>What the commentary says, as plain text for the voice.</summary>
    public static string Commentary(string language, int number, string title) => language switch
    {
        "cn" => $"{StationWord[language]}{number}站。{title}。",
        "ja" => $"{StationWord[language]}{JapaneseNumbers[number]}。{JapaneseReadings[title]}。",
        _ => $"{StationWord[language]} {number}. {title}.",
    };

    /// <summary>One text per language; an empty text means the language has none.</summary>
    private static Dictionary<string, string> Row(string fr, string en, string nl, string de, string it, string cn, string ar = "", string ja = "")
    {
        // Every language goes in at first, even with an empty text, and the loop below takes the
        // empty ones out. The parameters are all strings, so two texts swapped in a call still
        // compile and land under the wrong language. The first six are passed by position, in the
        // order of Languages; "ar" and "ja" are optional and passed by name, and leaving one out
        // has the same effect as passing an empty text.
        var row = new Dictionary<string, string> { ["fr"] = fr, ["en"] = en, ["nl"] = nl, ["de"] = de, ["it"] = it, ["cn"] = cn, ["ar"] = ar, ["ja"] = ja };
        // ToArray completes the search before the first removal, so the dictionary isn't changed
        // while it is being read. Only a text of length zero counts as missing: a single space
        // would stay as a real text. For the last row of Captions, where the Chinese text is "",
        // the array holds just "cn".
        foreach (var empty in row.Where(pair => pair.Value.Length == 0).Select(pair => pair.Key).ToArray())
        {
            // Removing the key, rather than leaving an empty value, lets a reader tell that a
            // language has no text by testing for the key. It also means that the indexer throws
            // for such a language, so read a row that may have gaps with TryGetValue. The last row
            // of Captions ends up with seven entries.
            row.Remove(empty);
        }

        // Each call returns a dictionary of its own, never null, though it would have no entries
        // if every text were empty. The public tables expose it as a read-only dictionary. Take
        // the order of languages from Languages, not from enumerating a row, since a dictionary
        // promises no order.
        return row;
    }
}

/// <summary>A tour: its scenario name, its titles, and the titles of its stations in order.</summary>
internal sealed record TourText(string ScenarioName, IReadOnlyDictionary<string, string> Title, IReadOnlyDictionary<string, string>[] Stations);
