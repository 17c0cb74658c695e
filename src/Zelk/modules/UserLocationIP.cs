/*
 * Finds out which country the player is in and which region that country counts as. RequestInfo
 * starts a frame task that fetches the reply, has Decode turn it into a CountryInfoIP, swaps that
 * record in and then reports through the callback. The getters only read the current record, so
 * they answer empty text until a lookup has succeeded, and a later failed lookup leaves the
 * earlier answer in place. GetRegion works the region out anew on each call, from the country code
 * and the table parsed in the constructor.
 */
using System.Collections;
using Vexel;

namespace Zelk;

/// <summary>
/// Looks the player's country up from the device's public IP address at the lookup endpoint, which answers a JSON
/// object (members matched without regard to letter case), and maps the country code to a region of
/// <see cref="COUNTRY_REGION_DB"/>. Lookups run as frame tasks on the runner handed to the constructor; several
/// may run at once, and the last to succeed wins.
/// </summary>
public class UserLocationIP : IUserLocation
{
    /// <summary>The setting that holds the host of <see cref="REQUEST_INFO_URL"/>.</summary>
    public const string HOST_SETTING = "endpoints.locationHost";

    /// <summary>
    /// The leading slash is part of the path that is joined to the configured host, and the reply
    /// is expected to be JSON.
    /// </summary>
    public const string REQUEST_INFO_PATH = "/json/";

    /// <summary>Regions in lookup order, each from lower-case country code to country name; a code listed twice belongs to the first.</summary>
    public const string COUNTRY_REGION_DB =
        """
        {
            "gdpr": {
                "ch": "switzerland", "ee": "estonia", "cz": "czech republic", "at": "austria", "ie": "ireland",
                "gr": "greece", "nl": "netherlands", "pt": "portugal", "lv": "latvia", "lt": "lithuania",
                "lu": "luxembourg", "es": "spain", "it": "italy", "ro": "romania", "pl": "poland", "be": "belgium",
                "fr": "france", "bg": "bulgaria", "dk": "denmark", "hr": "croatia", "de": "germany", "hu": "hungary",
                "fi": "finland", "cy": "cyprus", "sk": "slovakia", "mt": "malta", "si": "slovenia", "se": "sweden",
                "gb": "united kingdom"
            },
            "europe": {
                "va": "vatican city", "ch": "switzerland", "ad": "andorra", "ee": "estonia", "is": "iceland",
                "am": "armenia", "al": "albania", "cz": "czech republic", "ge": "georgia", "at": "austria", "ie": "ireland",
                "gi": "gibraltar", "gr": "greece", "nl": "netherlands", "pt": "portugal", "no": "norway", "lv": "latvia",
                "lt": "lithuania", "lu": "luxembourg", "es": "spain", "it": "italy", "ro": "romania", "pl": "poland",
                "be": "belgium", "fr": "france", "bg": "bulgaria", "dk": "denmark", "hr": "croatia", "de": "germany",
                "hu": "hungary", "ba": "bosnia and herzegovina", "fi": "finland", "by": "belarus", "fo": "faroe islands",
                "mc": "monaco", "cy": "cyprus", "mk": "macedonia", "sk": "slovakia", "mt": "malta", "si": "slovenia",
                "sm": "san marino", "se": "sweden", "gb": "united kingdom"
            },
            "oceania": {
                "ck": "cook islands", "pw": "palau", "tv": "tuvalu", "na": "nauru", "ki": "kiribati",
                "mh": "marshall islands", "nu": "niue", "to": "tonga", "nz": "new zealand", "au": "australia",
                "vu": "vanuatu", "sb": "solomon islands", "ws": "samoa", "fj": "fiji", "fm": "micronesia"
            },
            "africa": {
                "gw": "guinea-bissau", "zm": "zambia", "ci": "ivory coast", "eh": "western sahara",
                "gq": "equatorial guinea", "eg": "egypt", "cg": "congo", "cf": "central african republic", "ao": "angola",
                "ga": "gabon", "et": "ethiopia", "gn": "guinea", "gm": "gambia", "zw": "zimbabwe", "cv": "cape verde",
                "gh": "ghana", "rw": "rwanda", "tz": "tanzania", "cm": "cameroon", "na": "namibia", "ne": "niger",
                "ng": "nigeria", "tn": "tunisia", "lr": "liberia", "ls": "lesotho", "tg": "togo", "td": "chad",
                "er": "eritrea", "ly": "libya", "bf": "burkina faso", "dj": "djibouti", "sl": "sierra leone",
                "bi": "burundi", "bj": "benin", "za": "south africa", "bw": "botswana", "dz": "algeria", "sz": "swaziland",
                "mg": "madagascar", "ma": "morocco", "ke": "kenya", "ml": "mali", "km": "comoros",
                "st": "sao tome and principe", "mu": "mauritius", "mw": "malawi", "so": "somalia", "sn": "senegal",
                "mr": "mauritania", "sc": "seychelles", "ug": "uganda", "sd": "sudan", "mz": "mozambique"
            },
            "asia": {
                "mn": "mongolia", "cn": "china", "af": "afghanistan", "am": "armenia", "vn": "vietnam", "ge": "georgia",
                "in": "india", "az": "azerbaijan", "id": "indonesia", "ru": "russia", "la": "laos", "tw": "taiwan",
                "tr": "turkey", "lk": "sri lanka", "tm": "turkmenistan", "tj": "tajikistan", "pg": "papua new guinea",
                "th": "thailand", "np": "nepal", "pk": "pakistan", "ph": "philippines", "bd": "bangladesh", "ua": "ukraine",
                "bn": "brunei", "jp": "japan", "bt": "bhutan", "hk": "hong kong", "kg": "kyrgyzstan", "uz": "uzbekistan",
                "mm": "myanmar", "sg": "singapore", "mo": "macau", "kh": "cambodia", "kr": "south korea", "mv": "maldives",
                "kz": "kazakhstan", "my": "malaysia"
            },
            "north america": {
                "gt": "guatemala", "ag": "antigua and barbuda", "vg": "british virgin islands", "ai": "anguilla",
                "vi": "u.s. virgin islands", "ca": "canada", "gd": "grenada", "aw": "aruba", "cr": "costa rica",
                "cu": "cuba", "pr": "puerto rico", "ni": "nicaragua", "tt": "trinidad and tobago", "gp": "guadeloupe",
                "pa": "panama", "do": "dominican republic", "dm": "dominica", "bb": "barbados", "ht": "haiti",
                "jm": "jamaica", "hn": "honduras", "bs": "bahamas", "bz": "belize", "sx": "sint maarten",
                "sv": "el salvador", "us": "united states", "mq": "martinique", "ms": "montserrat", "ky": "cayman islands",
                "mx": "mexico"
            },
            "south america": {
                "gd": "grenada", "py": "paraguay", "co": "colombia", "ve": "venezuela", "cl": "chile", "sr": "suriname",
                "bo": "bolivia", "ec": "ecuador", "gf": "french guiana", "ar": "argentina", "gy": "guyana", "br": "brazil",
                "pe": "peru", "uy": "uruguay", "fk": "falkland islands"
            },
            "middle east": {
                "om": "oman", "lb": "lebanon", "iq": "iraq", "ye": "yemen", "ir": "iran", "bh": "bahrain", "sy": "syria",
                "qa": "qatar", "jo": "jordan", "kw": "kuwait", "il": "israel", "ae": "united arab emirates",
                "sa": "saudi arabia"
            }
        }
        """;

    /// <summary>
    /// Must equal the first region name in COUNTRY_REGION_DB letter for letter, because
    /// IsRegionGDPR compares with case. Renaming only one of the two would make that check false on
    /// every device.
    /// </summary>
    public const string GDPR_REGION = "gdpr";

    private readonly Component m_TaskRunner;
    private readonly IJsonService m_Jsoner;
    /// <summary>
    /// Not null from construction on, so the getters need no check. It is replaced as a whole,
    /// never edited field by field after a lookup.
    /// </summary>
    private CountryInfoIP m_Info;
    /// <summary>
    /// Turns true with the first successful lookup and is not reset by later failures.
    /// </summary>
    private bool m_IsHasInfo;
    /// <summary>
    /// An ordered dictionary because the regions overlap: "ch" is listed under both "gdpr" and
    /// "europe", and only the enumeration order makes "gdpr" the answer. A plain dictionary does
    /// not promise that order.
    /// </summary>
    private readonly OrderedDictionary<string, Dictionary<string, string>> m_RegionDB;

    public UserLocationIP(Component taskRunner, IJsonService jsoner)
    {
        ArgumentNullException.ThrowIfNull(taskRunner);
        ArgumentNullException.ThrowIfNull(jsoner);
        m_TaskRunner = taskRunner;
        m_Jsoner = jsoner;
        // Parsed once here, so a malformed edit of the table shows when the object is constructed
        // and not at the first region query.
        m_RegionDB = jsoner.FromJson<OrderedDictionary<string, Dictionary<string, string>>>(COUNTRY_REGION_DB);
        m_Info = new CountryInfoIP();
    }

    /// <summary>The lookup endpoint, on the host of <see cref="HOST_SETTING"/>.</summary>
    public static string REQUEST_INFO_URL => Endpoints.Url(HOST_SETTING, REQUEST_INFO_PATH);

    public void RequestInfo(Action<bool> callback)
    {
        // Checked before the task starts, so the caller gets the exception directly. Otherwise a
        // null would only surface inside the task, once the request had finished.
        ArgumentNullException.ThrowIfNull(callback);
        m_TaskRunner.StartTask(IERequestInfo(callback));
    }

    public string GetAddressInfo() => m_Info.ipAddress;

    public string GetCountryName() => m_Info.countryName;

    public string GetCountryCode() => m_Info.countryCode;

    public string GetRegion()
    {
        // No code is known before the first successful lookup, or when the reply left it out, so
        // the table is not searched.
        if (m_Info.countryCode.Length == 0)
        {
            return string.Empty;
        }

        // The table's keys are lower case and ContainsKey is exact, so "DE" has to become "de".
        // The invariant culture matters: under Turkish rules "ID" would lower to a dotless i and
        // miss "id".
        var code = m_Info.countryCode.ToLowerInvariant();
        foreach (var (region, countries) in m_RegionDB)
        {
            // The first hit ends the search. "GE" becomes "ge", is not under "gdpr", is found
            // under "europe" and returns that, although "asia" lists it as well.
            if (countries.ContainsKey(code))
            {
                return region;
            }
        }

        // The code is known but no region of the table lists it.
        return string.Empty;
    }

    /// <summary>
    /// The editor test comes first, so no lookup is needed there. On a device the answer rests on
    /// the last successful lookup, so ask after RequestInfo has reported success.
    /// </summary>
    public bool IsRegionGDPR() => App.IsEditor || GetRegion() == GDPR_REGION;

    public bool IsHasInfo() => m_IsHasInfo;

    /// <summary>
    /// Each of the three ways out calls the callback once, with true only after the new record is
    /// in place.
    /// </summary>
    private IEnumerator IERequestInfo(Action<bool> callback)
    {
        var request = WebRequest.Get(REQUEST_INFO_URL);
        // The task is suspended here until the request has finished; Result, Error and Text are
        // read only after that.
        yield return request;

        if (request.Result != WebRequestResult.Success)
        {
            Log.Warning("Error get location info: " + request.Error);
            // The record and the flag are left untouched, so a country found earlier stays
            // available.
            callback(false);
            yield break;
        }

        Log.Info(request.Text);
        var info = Decode(request.Text);
        // The request itself succeeded but its text could not be read as a record; the caller sees
        // this as the same failure.
        if (info is null)
        {
            callback(false);
            yield break;
        }

        // The record and the flag are set before the callback runs, so the callback can already
        // use GetRegion or GetCountryCode. With lookups overlapping, the one that reaches this
        // point last replaces the others' record.
        m_Info = info;
        m_IsHasInfo = true;
        callback(true);
    }

    /// <summary>The reply as a record, or null when it is not a JSON object of texts.</summary>
    private CountryInfoIP? Decode(string text)
    {
        CountryInfoIP? info;
        // The text comes from the network and may be anything, an HTML error page for example. An
        // exception leaving this method would end the task before the callback was called, so a
        // parse failure becomes null.
        try
        {
            info = m_Jsoner.FromJson<CountryInfoIP>(text);
        }
        catch (Exception)
        {
            return null;
        }

        // A parser can also answer null without throwing, as for the JSON text null.
        if (info is null)
        {
            return null;
        }

        // A member given as null reads as absent, so the getters always answer text.
        info.ipAddress ??= string.Empty;
        // GetRegion reads this field's Length without a null check and relies on this line.
        info.countryCode ??= string.Empty;
        info.countryName ??= string.Empty;
        info.region ??= string.Empty;
        return info;
    }

    /// <summary>The lookup's reply; every field is empty until a lookup fills it.</summary>
    public sealed class CountryInfoIP
    {
        /// <summary>
        /// The fields are filled by member name, so renaming one breaks its link to the reply. The
        /// initial empty text covers a member the reply omits; an explicit null overwrites it,
        /// which Decode repairs.
        /// </summary>
        public string ipAddress = string.Empty;
        public string countryCode = string.Empty;
        public string countryName = string.Empty;
        /// <summary>
        /// The reply's own region. GetRegion does not use it and answers from the table by
        /// countryCode.
        /// </summary>
        public string region = string.Empty;
    }
}
