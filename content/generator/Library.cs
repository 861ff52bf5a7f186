namespace Quillet.LibraryGenerator;

/// <summary>One object of a book: its file stem, its model, its names and its narration in each of the book's languages.</summary>
internal sealed record ObjectSpec(string Stem, Func<Part> Model, string English, string Hindi, string? EnglishStory, string? HindiStory);

/// <summary>One book: its number, kind, title, colours and objects.</summary>
internal sealed record BookSpec(int Number, bool WithPictures, string Title, string Subtitle, uint Sky, uint Ground, uint Accent, ObjectSpec[] Objects)
{
    public bool English => Objects.All(o => o.EnglishStory != null);

    public bool Hindi => Objects.All(o => o.HindiStory != null);

    public string Name => $"book{Number}";

    /// <summary>The page's target name; the number keeps the pages in book order wherever they are listed by name.</summary>
    public string PageName(ObjectSpec item) => $"{Name}-{Array.IndexOf(Objects, item) + 1}-{item.Stem}";
}

/// <summary>The three sample books: every kind of book the records allow.</summary>
internal static class Library
{
    public static readonly BookSpec[] Books =
    [
        // Pictures, English and Hindi narration.
        new(1, true, "In the Garden", "बगीचे में", 0x9FD8F5, 0x7CC36A, 0x2E7D32,
        [
            new("tree", Models.Tree, "Tree", "पेड़",
                "This is a tree. Its green leaves give us shade, and red apples grow on its branches.",
                "यह एक पेड़ है। इसकी हरी पत्तियाँ हमें छाया देती हैं।"),
            new("sun", Models.Sun, "Sun", "सूरज",
                "This is the sun. It rises every morning and gives us light and warmth.",
                "यह सूरज है। यह हर सुबह निकलता है और हमें रोशनी देता है।"),
            new("flower", Models.Flower, "Flower", "फूल",
                "This is a flower. It grows in a clay pot and smells sweet.",
                "यह एक फूल है। यह मिट्टी के गमले में उगता है।"),
            new("house", Models.House, "House", "घर",
                "This is a house. A family lives here, under a purple roof.",
                "यह एक घर है। इसमें एक परिवार रहता है।"),
        ]),

        // Models only, English narration.
        new(2, false, "Things That Go", "Cars, trains, boats and rockets", 0xFFE08A, 0x8D99AE, 0xC62828,
        [
            new("car", Models.Car, "Car", "गाड़ी",
                "This is a car. It has four wheels and a shiny red body. Beep beep! Off we go to the shops.", null),
            new("train", Models.Train, "Train", "रेलगाड़ी",
                "This is a train. The engine puffs smoke from its chimney. Choo choo, all aboard!", null),
            new("boat", Models.Boat, "Boat", "नाव",
                "This is a boat. The wind fills its white sail and pushes it across the water.", null),
            new("rocket", Models.Rocket, "Rocket", "रॉकेट",
                "This is a rocket. Three, two, one, lift off! It flies up to the stars.", null),
        ]),

        // Hindi first: pictures and Hindi narration only.
        new(3, true, "जंगल के दोस्त", "Jungle Friends", 0xFFD59E, 0xC8A165, 0x6D4C41,
        [
            new("elephant", Models.Elephant, "Elephant", "हाथी", null,
                "यह हाथी है। हाथी की सूँड बहुत लंबी होती है।"),
            new("giraffe", Models.Giraffe, "Giraffe", "जिराफ़", null,
                "यह जिराफ़ है। इसकी गर्दन सबसे लंबी होती है।"),
            new("fish", Models.Fish, "Fish", "मछली", null,
                "यह मछली है। मछली पानी में तैरती है।"),
            new("bird", Models.Bird, "Bird", "चिड़िया", null,
                "यह चिड़िया है। चिड़िया आसमान में उड़ती है।"),
        ]),
    ];
}
