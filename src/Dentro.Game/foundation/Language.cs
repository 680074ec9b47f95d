namespace Dentro.Game;

/// <summary>Text language, in the column order of the localisation table; NotSet until one is chosen.</summary>
public enum Language
{
    English = 0,
    French = 1,
    German = 2,
    Russian = 3,
    BrazilianPortuguese = 4,
    SimplifiedChinese = 5,
    Korean = 6,
    Japanese = 7,
    NotSet = 8,
}
