/*
 * Narration languages; Prefrences stores these numbers, so renumbering would misread saved
 * choices.
 */
namespace Quillet;

public enum LangType
{
    English = 0,
    Hindi = 1,
}
