/*
 * Grades an AdValue's amount; a default AdValue has the precision Unknown.
 */
namespace Kalimat.Platform.Services;

public enum AdValuePrecision
{
    Unknown,
    Estimated,
    PublisherProvided,
    Precise,
}
