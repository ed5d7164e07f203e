/*
 * Checks when the rating panel is offered, how its stars follow the rating, and where a submitted
 * rating leads. A test builds a RateRig, which puts a ServiceRig host under a clock the test can
 * move and creates the panel on a bare canvas. Play counts and CheckRate then drive the offer,
 * while _Rate or pointer taps drive the stars and the submission. Results are read from the
 * panel's state, from PlayerPrefs, and from the log and launch list that ServiceRig records.
 */
using Flushline.Engine;
using Flushline.Engine.Storage;
using Flushline.Game;

namespace Flushline.Tests.Services;

public class RatingTests
{
    private sealed class RateRig : IDisposable
    {
        public readonly ServiceRig Rig;
        public readonly RateGame Rate;
        /// <summary>
        /// The clock's source reads this field through a closure at each query, so assigning it
        /// moves the game's time at once. It is a field rather than a constructor value for that
        /// reason.
        /// </summary>
        public DateTime Now;

        public RateRig(DateTime now)
        {
            Now = now;
            Rig = new ServiceRig();
            LocalClock.Of(Rig.Host).Source = () => Now;
            var canvas = new GameObject("Canvas", null, new RectTransform());
            canvas.AddComponent<Canvas>();
            Rate = RateGame.CreatePanel(canvas.transform);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Gives the lit state in star order, so a whole row can be compared with one expected array.
    /// </summary>
    private static bool[] Lit(RateGame r) => r.toggles.Select(t => t.isOn).ToArray();

    [Fact]
    public void The_panel_is_offered_after_five_plays_once_per_day_with_four_stars_lit()
    {
        using var r = new RateRig(new DateTime(2026, 3, 10, 18, 30, 0));
        // Four plays are one short of the threshold, so the check after them must leave the panel
        // hidden. The fifth play below tips it.
        for (int i = 0; i < 4; i++) r.Rate.UpdatePlayCount();
        r.Rate.CheckRate();
        Assert.False(r.Rate.gameObject.activeSelf);

        r.Rate.UpdatePlayCount();
        r.Rate.CheckRate();
        Assert.True(r.Rate.gameObject.activeSelf);
        Assert.True(r.Rate.ratePanel.activeSelf);
        Assert.False(r.Rate.thanksPanel.activeSelf);
        // The rating is a zero-based star index: 3 means stars 0 to 3 are lit, which is four of
        // the five.
        Assert.Equal(3, r.Rate.ratePoint);
        Assert.Equal(new[] { true, true, true, true, false }, Lit(r.Rate));
        // Days are counted from 1 August 2021 and the time of day is dropped, so 18:30 on 10 March
        // 2026 gives 1682. The same number must be in the field and, as text, in the saved
        // preference.
        long day = (long)(new DateTime(2026, 3, 10) - new DateTime(2021, 8, 1)).TotalDays;
        Assert.Equal(day, r.Rate.lastCheck);
        Assert.Equal(day.ToString(), PlayerPrefs.GetString("last_check_rate"));

        r.Rate._Close();
        r.Now = r.Now.AddHours(5); // 23:30, the same day
        r.Rate.CheckRate();
        Assert.False(r.Rate.gameObject.activeSelf);

        // 23:30 plus one hour is 00:30 on 11 March. Just six hours have passed since the first
        // offer, but the day number goes from 1682 to 1683, so the limit follows calendar days and
        // not 24-hour spans.
        r.Now = r.Now.AddHours(1); // past midnight: a new day
        r.Rate.CheckRate();
        Assert.True(r.Rate.gameObject.activeSelf);
        Assert.Equal(day + 1, r.Rate.lastCheck);
    }

    [Theory]
    [InlineData(2021, 8, 1, 12)]
    [InlineData(2021, 8, 1, 23)]
    [InlineData(2020, 5, 1, 9)]
    public void A_clock_before_2_August_2021_never_offers_the_panel(int y, int m, int d, int h)
    {
        // On 1 August 2021 the day number is 0 at noon and at 23:00 alike, and in May 2020 it is
        // negative. Five plays are counted, so the date alone holds the offer back, and no check
        // day is saved.
        using var r = new RateRig(new DateTime(y, m, d, h, 0, 0));
        for (int i = 0; i < 5; i++) r.Rate.UpdatePlayCount();
        r.Rate.CheckRate();
        Assert.False(r.Rate.gameObject.activeSelf);
        Assert.False(PlayerPrefs.HasKey("last_check_rate"));
    }

    [Fact]
    public void A_rated_game_is_never_offered_and_the_panel_hides_itself()
    {
        using var r = new RateRig(new DateTime(2026, 3, 10));
        r.Rate.rated = true;
        Assert.Equal(1, PlayerPrefs.GetInt("rate_game"));
        for (int i = 0; i < 5; i++) r.Rate.UpdatePlayCount();
        r.Rate.CheckRate();
        Assert.False(r.Rate.gameObject.activeSelf);
        // Activation from outside bypasses CheckRate. The panel must switch itself off during the
        // activation, since no frame runs before the next assertion.
        r.Rate.gameObject.SetActive(true);
        Assert.False(r.Rate.gameObject.activeSelf);
        PlayerPrefs.SetInt("rate_game", 2);
        Assert.False(r.Rate.rated); // only exactly 1 means rated
    }

    [Theory]
    [InlineData(2, new[] { true, true, true, false, false })]
    [InlineData(0, new[] { true, false, false, false, false })]
    [InlineData(4, new[] { true, true, true, true, true })]
    public void Writing_the_rate_point_lights_that_many_stars(int point, bool[] lit)
    {
        using var r = new RateRig(new DateTime(2026, 3, 10));
        r.Rate.ratePoint = point;
        Assert.Equal(lit, Lit(r.Rate));
    }

    [Fact]
    public void Low_ratings_get_a_thank_you_and_high_ones_are_sent_to_the_store()
    {
        using var r = new RateRig(new DateTime(2026, 3, 10));
        // BuildServices does not add this component, so the test adds it before a high rating is
        // submitted.
        r.Rig.Services.AddComponent<InAppReviewManager>();
        r.Rate.gameObject.SetActive(true);
        // The overload with an argument picks a star, and the one without submits the pick. Index
        // 0 is a one-star rating.
        r.Rate._Rate(0);
        r.Rate._Rate();
        Assert.False(r.Rate.ratePanel.activeSelf);
        Assert.True(r.Rate.thanksPanel.activeSelf);
        Assert.False(r.Rig.Logged("open store link"));

        // The first submission swapped the two panels. They are put back by hand so that the high
        // rating starts from the same state.
        r.Rate.ratePanel.SetActive(true); r.Rate.thanksPanel.SetActive(false);
        r.Rate._Rate(4);
        r.Rate._Rate();
        Assert.True(r.Rig.Logged("open store link"));
        Assert.True(r.Rig.Host.RunUntil(() => r.Rig.Launched.Count == 1, 2)); // no review dialog on a desktop: the store page
        Assert.EndsWith("store/apps/details?id=" + r.Rig.Host.App.Identifier, r.Rig.Launched[0].args[^1]);
    }

    [Fact]
    public void Stars_follow_the_taps_even_on_the_highest_lit_star()
    {
        using var r = new RateRig(new DateTime(2026, 3, 10));
        r.Rate.gameObject.SetActive(true);
        r.Rig.Host.Step(1f / 60f);
        // Star names count from 1 and rating points from 0, so "Star 2" sets the point to 1.
        UiProbe.Tap(r.Rig.Host, r.Rate.gameObject, "Star 2");
        Assert.Equal(1, r.Rate.ratePoint);
        // The second tap lands on a star that is already lit. A plain toggle would switch it off,
        // but the row must still show two stars.
        UiProbe.Tap(r.Rig.Host, r.Rate.gameObject, "Star 2");
        Assert.Equal(new[] { true, true, false, false, false }, Lit(r.Rate));
        UiProbe.Tap(r.Rig.Host, r.Rate.gameObject, "Submit");
        Assert.True(r.Rate.thanksPanel.activeSelf);
        UiProbe.Tap(r.Rig.Host, r.Rate.gameObject, "Ok");
        Assert.False(r.Rate.gameObject.activeSelf);
    }
}
