// The deck editor page. It talks only to the service that served it; changes carry this run's token, which the game
// put in the address fragment (a fragment is never sent to any server).
"use strict";

// Every text of the page in English and in Arabic, side by side, so that no text can lack one of its forms.
const TEXTS = {
  title: ["Your decks", "مجموعاتك"],
  decks: ["Decks", "المجموعات"],
  noDecks: ["No decks of your own yet.", "لا توجد مجموعات خاصة بك بعد."],
  newDeck: ["New deck", "مجموعة جديدة"],
  upload: ["Upload a deck (.txt or .json)", "تحميل مجموعة (ملف txt أو json)"],
  undo: ["Undo", "تراجع"],
  deck: ["Deck", "المجموعة"],
  fileName: ["File name", "اسم الملف"],
  fileNameHint: ["Letters, digits, spaces, - and _ only.", "حروف وأرقام ومسافات و - و _ فقط."],
  name: ["Name in English", "الاسم بالإنجليزية"],
  arabicName: ["Name in Arabic", "الاسم بالعربية"],
  description: ["Description in English", "الوصف بالإنجليزية"],
  arabicDescription: ["Description in Arabic", "الوصف بالعربية"],
  picture: ["Picture", "الصورة"],
  emblem: ["Emblem", "الرمز"],
  colours: ["Colours", "الألوان"],
  preview: ["Preview", "معاينة"],
  words: ["Words", "الكلمات"],
  word: ["Word", "الكلمة"],
  translation: ["Translation", "الترجمة"],
  level: ["Level", "المستوى"],
  actions: ["Actions", "إجراءات"],
  addWord: ["Add a word", "إضافة كلمة"],
  paste: [
    "Paste a list: one word a line, word | translation | level",
    "الصق قائمة: كلمة في كل سطر، كلمة | ترجمة | مستوى",
  ],
  pasteAdd: ["Add these words", "أضف هذه الكلمات"],
  save: ["Save", "حفظ"],
  download: ["Download", "تنزيل"],
  duplicate: ["Duplicate", "نسخ"],
  delete: ["Delete", "حذف"],
  close: ["Close", "إغلاق"],
  readOnly: [
    "These decks can only be viewed here: open the editor from the game's \"Make your own deck\" button to change them.",
    "يمكن عرض هذه المجموعات هنا فقط: افتح المحرر من زر «اصنع مجموعتك» في اللعبة لتغييرها.",
  ],
  noLevel: ["—", "—"],
  up: ["Move up", "إلى الأعلى"],
  down: ["Move down", "إلى الأسفل"],
  remove: ["Remove", "إزالة"],
  wordN: ["Word {n}", "الكلمة {n}"],
  translationN: ["Translation of word {n}", "ترجمة الكلمة {n}"],
  levelN: ["Level of word {n}", "مستوى الكلمة {n}"],
  colourPair: ["Colours {n}", "الألوان {n}"],
  count: ["{n} words (at most {max})", "عدد الكلمات: {n} (الحد {max})"],
  saved: ["Saved {name}.", "تم حفظ {name}."],
  deleted: ["Deleted {name}.", "تم حذف {name}."],
  restored: ["Brought back {name}.", "تمت استعادة {name}."],
  duplicated: ["Copied to {name}.", "تم النسخ إلى {name}."],
  renamed: ["Renamed to {name}.", "تمت إعادة التسمية إلى {name}."],
  uploaded: ["Read {file}: check it and save.", "تمت قراءة {file}: راجعها ثم احفظ."],
  newTitle: ["New deck", "مجموعة جديدة"],
  broken: ["cannot be played: {problem}", "لا يمكن لعبها: {problem}"],
  wordsShort: ["{n} words", "عدد الكلمات: {n}"],
  fixFirst: ["Fix the marked fields first.", "صحّح الحقول المعلَّمة أولاً."],
  previewAlt: ["The deck's picture: {name}", "صورة المجموعة: {name}"],
  required: ["Fill this in.", "املأ هذا الحقل."],
  too_long: ["At most {limit} characters.", "{limit} حرفاً على الأكثر."],
  control: ["Remove the control character.", "احذف حرف التحكم."],
  duplicate_word: ["Already in the deck (row {limit}).", "موجودة في المجموعة (السطر {limit})."],
  script_arabic: ["Write the Arabic form in Arabic letters.", "اكتب الصيغة العربية بحروف عربية."],
  script_latin: ["Write the English form without Arabic letters.", "اكتب الصيغة الإنجليزية بلا حروف عربية."],
  level_range: ["A level is 1, 2 or 3.", "المستوى 1 أو 2 أو 3."],
  no_words: ["Add at least one word.", "أضف كلمة واحدة على الأقل."],
  too_many_words: ["A deck holds at most {limit} words.", "تتسع المجموعة لـ {limit} كلمة على الأكثر."],
  bad_name: [
    "Use letters, digits, spaces, - and _ only (at most 64).",
    "استخدم الحروف والأرقام والمسافات و - و _ فقط (64 على الأكثر).",
  ],
  exists: ["A deck of that name exists already.", "توجد مجموعة بهذا الاسم."],
  too_large: ["The deck is larger than 1 MB; nothing was written.", "المجموعة أكبر من 1 ميغابايت؛ لم يُكتب شيء."],
  too_many_decks: [
    "You have 200 decks, the most there can be: delete one first.",
    "لديك 200 مجموعة، وهو الحد الأقصى: احذف واحدة أولاً.",
  ],
  read_only: ["These decks are read-only here.", "هذه المجموعات للقراءة فقط هنا."],
  token: [
    "This page may not change decks: open it again from the game.",
    "لا تستطيع هذه الصفحة تغيير المجموعات: افتحها من اللعبة مجدداً.",
  ],
  origin: ["Refused: the request did not come from this page.", "مرفوض: لم يأتِ الطلب من هذه الصفحة."],
  host: ["Refused: the address names another server.", "مرفوض: العنوان يسمّي خادماً آخر."],
  not_found: ["That deck is not there any more.", "لم تعد هذه المجموعة موجودة."],
  broken_file: ["That file cannot be read: {message}", "تعذّرت قراءة الملف: {message}"],
  art: ["Choose an emblem and colours.", "اختر رمزاً وألواناً."],
  unknown: ["Something went wrong: {message}", "حدث خطأ: {message}"],
  network: [
    "The game's service cannot be reached. Is the game still running?",
    "تعذّر الوصول إلى خدمة اللعبة. هل ما زالت اللعبة تعمل؟",
  ],
};

/**
 * Labels for the Arabic page, keyed by the emblem ids the service sends. An id with no entry here
 * is shown as the id itself by fillEmblems.
 */
const EMBLEM_NAMES_AR = {
  star: "نجمة", paw: "مخلب", clapper: "كلاكيت", ball: "كرة", briefcase: "حقيبة", burger: "برغر", globe: "كرة أرضية",
  note: "نوتة", house: "بيت", tagine: "طاجين", skyline: "مدينة", speech: "كلام", pyramids: "أهرامات", apple: "تفاحة",
  cat: "قطة", cards: "بطاقات", crown: "تاج", rocket: "صاروخ", car: "سيارة", pencil: "قلم رصاص", quill: "ريشة",
  trophy: "كأس", tv: "تلفاز", lantern: "فانوس", oud: "عود", lamp: "مصباح", palm: "نخلة", jar: "جرة", scales: "ميزان",
  dallah: "دلة", tea: "شاي",
};

/**
 * The one mutable record that all functions share. setup stays null until start has fetched it,
 * and open is null while no form is shown. open.deck is the live model of the form: the row
 * handlers and readForm write into it, and save sends from it.
 */
const state = {
  lang: "en",
  token: "",
  setup: null,
  editable: false,
  decks: [],
  // The deck open in the form: its stored name (null for one not saved yet) and its fields.
  open: null,
  deleted: [],
  previewTimer: 0,
};

/**
 * Gives null for an id that is not on the page; removeRow, showProblems and save rely on that to
 * choose another element or do nothing.
 */
const $ = (id) => document.getElementById(id);

/**
 * An unknown key comes back as the key itself, so a missing text is visible without breaking the
 * page. t("wordN", { n: 3 }) gives "Word 3" in English.
 */
function t(key, values) {
  const forms = TEXTS[key];
  let text = forms ? forms[state.lang === "ar" ? 1 : 0] : key;
  for (const [k, v] of Object.entries(values || {})) {
    // split and join replace every occurrence and take the value literally; a replacement string
    // would give "$&" in a deck name a special meaning.
    text = text.split("{" + k + "}").join(String(v));
  }
  return text;
}

// Texts of the page follow the chosen language; Arabic turns the whole page right to left.
function applyLanguage() {
  document.documentElement.lang = state.lang;
  document.documentElement.dir = state.lang === "ar" ? "rtl" : "ltr";
  document.title = (state.lang === "ar" ? "كلمات — " : "Kalimat — ") + t("title");
  for (const el of document.querySelectorAll("[data-t]")) {
    el.textContent = t(el.dataset.t);
  }
  const toggle = $("lang-toggle");
  toggle.textContent = state.lang === "ar" ? "English" : "العربية";
  toggle.lang = state.lang === "ar" ? "en" : "ar";
  // The address is changed without a reload, so unsaved edits stay. Building on location.href also
  // keeps the fragment, so a reload still finds the token.
  const url = new URL(location.href);
  url.searchParams.set("lang", state.lang);
  history.replaceState(null, "", url);
  // The language button already works while the setup request is under way, when there are no
  // emblems or palettes to draw yet.
  if (state.setup) {
    fillEmblems();
    fillPalettes();
  }
  renderList();
  if (state.open) {
    // Row labels are made by t while the rows are built, so they must be built again. That leaves
    // their error lines empty, which is why the checks run straight after.
    renderRows();
    showProblems(validate(readForm()));
  }
}

// --- talking to the service -------------------------------------------------------------------------------------

async function api(method, path, body) {
  // Callers get { ok, status, data } even when the network fails or the body is not JSON, so they
  // test ok and need no try of their own.
  const headers = {};
  if (method !== "GET") {
    // The header that EditorGuard.WriteProblem compares with this run's token. Reads go without
    // it.
    headers["X-Kalimat-Token"] = state.token;
  }
  if (body !== undefined) {
    headers["Content-Type"] = "application/json";
  }
  let response;
  try {
    response = await fetch("/decks/api/" + path, {
      method, headers, cache: "no-store", credentials: "omit",
      body: body === undefined ? undefined : JSON.stringify(body),
    });
  } catch (e) {
    // Status 0 means that no answer came at all. The code is a key of TEXTS, so refusal shows the
    // text about the unreachable service.
    return { ok: false, status: 0, data: { code: "network", error: String(e) } };
  }
  let data = null;
  try {
    data = await response.json();
  } catch (e) {
    // An empty or non-JSON body counts as an object without a code. ok still follows the HTTP
    // status, and refusal then falls back to showing that status.
    data = {};
  }
  return { ok: response.ok, status: response.status, data };
}

/**
 * Deck names may hold spaces and Arabic letters, so they are encoded to stay one path segment: "My
 * deck" becomes "decks/My%20deck".
 */
function deckPath(name) {
  return "decks/" + encodeURIComponent(name);
}

function say(text) {
  $("status").textContent = text;
}

function refusal(result) {
  // The codes of the service double as keys of TEXTS: "read_only", "origin" and "token" from
  // EditorGuard find their texts directly. Renaming a key there would turn its refusal into the
  // general "unknown" text.
  const code = result.data && result.data.code;
  // "broken" needs its own case because TEXTS.broken belongs to the deck list and expects
  // {problem}, not the message given here.
  if (code === "broken") {
    return t("broken_file", { message: result.data.error });
  }
  if (code && TEXTS[code]) {
    return t(code);
  }
  return t("unknown", { message: (result.data && result.data.error) || result.status });
}

/**
 * Refreshes the decks and the right to edit together. After a refusal the list and buttons stay as
 * they were, and only the status line changes.
 */
async function loadList() {
  const result = await api("GET", "decks");
  if (!result.ok) {
    say(refusal(result));
    return;
  }
  state.decks = result.data.decks;
  // Both halves are needed: the service must allow changes, and the page must have been opened
  // with a token, since WriteProblem refuses a write without one.
  state.editable = result.data.editable && state.token.length > 0;
  $("read-only").hidden = state.editable;
  for (const id of ["new-deck", "save", "duplicate", "delete", "add-word", "paste-add"]) {
    $(id).disabled = !state.editable;
  }
  $("upload").disabled = !state.editable;
  renderList();
}

/**
 * Redraws the list from state.decks without asking the service. showForm and closeForm call it as
 * well, to move the "current" mark.
 */
function renderList() {
  const list = $("deck-list");
  list.replaceChildren();
  $("no-decks").hidden = state.decks.length > 0;
  for (const deck of state.decks) {
    const item = document.createElement("li");
    // The comparison uses the stored name, not what is typed in the file name field. A deck not
    // saved yet has null there and marks no entry.
    if (state.open && state.open.stored === deck.name) {
      item.className = "current";
    }
    const button = document.createElement("button");
    button.type = "button";
    button.dataset.deck = deck.name;
    const title = document.createElement("span");
    title.textContent = deck.title || deck.name;
    title.dir = "auto";
    button.append(title);
    const detail = document.createElement("span");
    detail.className = "hint";
    // A deck that cannot be played shows no word count; its file name and problem follow below the
    // button instead.
    detail.textContent = deck.problem ? "" : "· " + t("wordsShort", { n: deck.words });
    button.append(detail);
    button.addEventListener("click", () => openDeck(deck.name));
    item.append(button);
    if (deck.problem) {
      const problem = document.createElement("p");
      problem.className = "broken";
      problem.textContent = deck.name + "." + deck.format + ": " + t("broken", { problem: deck.problem });
      item.append(problem);
    }
    list.append(item);
  }
}

// --- the deck form ------------------------------------------------------------------------------------------------

function emptyDeck() {
  // Needs state.setup. The single blank row gives the user a place to type; validate ignores it,
  // so a new deck starts with the "no_words" problem.
  const palette = state.setup.palettes[0];
  return {
    name: "", arabic_name: "", description: "", arabic_description: "",
    art: { from: palette.from, to: palette.to, emblem: "cards" },
    words: [{ word: "", translation: "", level: null }],
  };
}

/**
 * Finds a file name not in the list last loaded, ignoring case. "My:deck" becomes "My deck", or
 * "My deck 2" if that is taken. The service may know of newer decks and can still answer "exists".
 */
function freeName(base) {
  const taken = new Set(state.decks.map((d) => d.name.toLowerCase()));
  // Each run of other characters becomes one space. The cut at 56 leaves room for a number within
  // the 64 characters the page allows, and a base with nothing usable becomes "deck".
  const clean = (base || "").replace(/[^\p{L}\p{M}\p{N} _-]+/gu, " ").replace(/\s+/g, " ").trim().slice(0, 56) || "deck";
  if (!taken.has(clean.toLowerCase())) {
    return clean;
  }
  for (let i = 2; ; i++) {
    const candidate = clean + " " + i;
    if (!taken.has(candidate.toLowerCase())) {
      return candidate;
    }
  }
}

/**
 * Puts a deck into the form, where stored is null for one the service does not hold yet.
 * state.open must be set first, because fillPalettes, renderRows and readForm all work on it.
 */
function showForm(stored, deck, fileName) {
  state.open = { stored, deck };
  $("deck-section").hidden = false;
  $("file-name").value = fileName;
  for (const id of ["name", "arabic_name", "description", "arabic_description"]) {
    $(id).value = deck[id] || "";
  }
  // Uploaded decks can come without art. The default has to be in place before the emblem is
  // selected and the palettes are drawn from it.
  if (!deck.art) {
    const palette = state.setup.palettes[0];
    deck.art = { from: palette.from, to: palette.to, emblem: "cards" };
  }
  $("emblem").value = deck.art.emblem;
  fillPalettes();
  renderRows();
  const download = $("download");
  // Download, duplicate and delete act on the deck the service holds, by its stored name, so they
  // are hidden until there is one.
  download.hidden = stored === null;
  if (stored !== null) {
    download.href = "/decks/api/" + deckPath(stored) + "/file";
  }
  $("duplicate").hidden = stored === null;
  $("delete").hidden = stored === null;
  $("save-error").textContent = "";
  showProblems(validate(readForm()));
  updatePreview();
  renderList();
}

async function openDeck(name) {
  // The answer becomes the live model of the form, so it is fetched again at each opening. On a
  // refusal the form already open is left alone.
  const result = await api("GET", deckPath(name));
  if (!result.ok) {
    say(refusal(result));
    return;
  }
  showForm(name, result.data, name);
  $("name").focus();
}

function newDeck() {
  // The file name starts from the translated title: "New deck" on the English page, then "New deck
  // 2" when that is taken.
  showForm(null, emptyDeck(), freeName(t("newTitle")));
  $("name").focus();
}

function closeForm() {
  // Unsaved edits go with the model. A preview timer still running finds open null and does
  // nothing.
  state.open = null;
  $("deck-section").hidden = true;
  renderList();
  $("new-deck").focus();
}

function fillEmblems() {
  const select = $("emblem");
  // The choice is read before the options go, since an emptied select has no value. On the first
  // fill there is none, and "cards" is taken.
  const chosen = select.value;
  select.replaceChildren();
  for (const emblem of state.setup.emblems) {
    const option = document.createElement("option");
    option.value = emblem;
    option.textContent = state.lang === "ar" ? EMBLEM_NAMES_AR[emblem] || emblem : emblem[0].toUpperCase() + emblem.slice(1);
    select.append(option);
  }
  select.value = chosen || "cards";
}

/**
 * Draws the palettes as a radio group in which the chosen button takes the Tab key and the arrow
 * keys move the choice. It is rebuilt after each choice, so the checked state always comes from
 * the open deck's art.
 */
function fillPalettes() {
  const holder = $("palettes");
  holder.replaceChildren();
  const art = state.open ? state.open.deck.art : null;
  state.setup.palettes.forEach((palette, i) => {
    const button = document.createElement("button");
    button.type = "button";
    button.setAttribute("role", "radio");
    const chosen = art && art.from === palette.from && art.to === palette.to;
    button.setAttribute("aria-checked", chosen ? "true" : "false");
    button.setAttribute("aria-label", t("colourPair", { n: i + 1 }));
    button.tabIndex = chosen || (!art && i === 0) ? 0 : -1;
    button.style.background = "linear-gradient(135deg, " + palette.from + ", " + palette.to + ")";
    button.dataset.index = String(i);
    button.addEventListener("click", () => choosePalette(i));
    button.addEventListener("keydown", (e) => {
      // The arrows follow the reading direction: on the Arabic page the next palette lies to the
      // left.
      const forward = state.lang === "ar" ? "ArrowLeft" : "ArrowRight";
      const back = state.lang === "ar" ? "ArrowRight" : "ArrowLeft";
      let next = null;
      if (e.key === forward || e.key === "ArrowDown") next = (i + 1) % state.setup.palettes.length;
      // Adding the length less one steps back without a negative remainder: with 5 palettes, index
      // 0 gives (0 + 4) % 5 = 4, the last one.
      if (e.key === back || e.key === "ArrowUp") next = (i + state.setup.palettes.length - 1) % state.setup.palettes.length;
      if (next !== null) {
        e.preventDefault();
        choosePalette(next);
        // choosePalette has just replaced all the buttons, so the focus goes to the new one at
        // that index; the button that took the key is no longer on the page.
        holder.children[next].focus();
      }
    });
    holder.append(button);
  });
}

/**
 * The art object is replaced whole, so the emblem is read from its select again; otherwise it
 * would be lost with the old object.
 */
function choosePalette(i) {
  if (!state.open) return;
  const palette = state.setup.palettes[i];
  state.open.deck.art = { from: palette.from, to: palette.to, emblem: $("emblem").value };
  fillPalettes();
  updatePreview();
}

// The preview is drawn by the service with the same art as the deck's tile in the game.
function updatePreview() {
  // Each call restarts the 150 ms wait, so a burst of typing asks the service for one picture, not
  // one per letter.
  clearTimeout(state.previewTimer);
  state.previewTimer = setTimeout(() => {
    // The form can be closed during the wait, and readForm needs an open deck.
    if (!state.open) return;
    const deck = readForm();
    const title = state.lang === "ar" && deck.arabic_name ? deck.arabic_name : deck.name;
    // URLSearchParams encodes the "#" of the colours; left as it is, it would end the query and
    // start a fragment.
    const query = new URLSearchParams({ title: title.slice(0, 80), from: deck.art.from, to: deck.art.to, emblem: deck.art.emblem });
    const img = $("preview");
    img.src = "/decks/api/picture?" + query.toString();
    img.alt = t("previewAlt", { name: title });
  }, 150);
}

/**
 * Builds all rows anew from the model. This is needed whenever rows are added, removed or moved,
 * because the ids and handlers of a row hold its index. Typing does not come here, so the input
 * keeps its focus.
 */
function renderRows() {
  const body = $("word-rows");
  const words = state.open.deck.words;
  body.replaceChildren();
  words.forEach((w, i) => body.append(makeRow(w, i, words.length)));
  updateCount();
}

function makeRow(w, i, count) {
  const row = document.createElement("tr");
  const n = document.createElement("td");
  n.className = "n";
  n.textContent = String(i + 1);
  row.append(n);
  row.append(textCell("word", w.word, t("wordN", { n: i + 1 }), i));
  row.append(textCell("translation", w.translation, t("translationN", { n: i + 1 }), i));

  const levelCell = document.createElement("td");
  levelCell.className = "level";
  const level = document.createElement("select");
  // The id must have the form that elementId produces, "words-3-level" for the fourth row, or
  // showProblems cannot find the field.
  level.id = "words-" + i + "-level";
  level.setAttribute("aria-label", t("levelN", { n: i + 1 }));
  for (const value of ["", "1", "2", "3"]) {
    const option = document.createElement("option");
    option.value = value;
    option.textContent = value === "" ? t("noLevel") : value;
    level.append(option);
  }
  level.value = w.level ? String(w.level) : "";
  level.addEventListener("change", () => {
    // The model holds a number or null, never the text of the option: "2" becomes 2, and the dash,
    // whose value is empty, becomes null.
    state.open.deck.words[i].level = level.value === "" ? null : Number(level.value);
    showProblems(validate(readForm()));
  });
  levelCell.append(level, errorLine("words-" + i + "-level"));
  row.append(levelCell);

  const tools = document.createElement("td");
  tools.className = "tools";
  // move does no range check of its own. Disabling "up" on the first row and "down" on the last
  // keeps its target inside the list.
  tools.append(
    toolButton("↑", t("up", {}) + " " + (i + 1), i === 0, () => move(i, -1)),
    toolButton("↓", t("down", {}) + " " + (i + 1), i === count - 1, () => move(i, 1)),
    toolButton("✕", t("remove", {}) + " " + (i + 1), false, () => removeRow(i)),
  );
  row.append(tools);
  return row;
}

/**
 * member is both the property of the word that is edited and the last part of the input's id, so
 * it must be "word" or "translation" for elementId to match.
 */
function textCell(member, value, label, i) {
  const cell = document.createElement("td");
  const input = document.createElement("input");
  input.id = "words-" + i + "-" + member;
  input.value = value || "";
  input.dir = "auto";
  input.autocomplete = "off";
  input.setAttribute("aria-label", label);
  input.setAttribute("aria-describedby", input.id + "-error");
  input.addEventListener("input", () => {
    // The text goes straight into the model without a redraw, so the caret stays where it is.
    // readForm relies on this and does not read the rows.
    state.open.deck.words[i][member] = input.value;
    showProblems(validate(readForm()));
  });
  // Enter in the last translation starts the next word, so a list can be typed without the mouse.
  input.addEventListener("keydown", (e) => {
    if (e.key === "Enter") {
      // Without this, Enter in a field of the form would submit it, which runs save.
      e.preventDefault();
      if (member === "translation" && i === state.open.deck.words.length - 1) {
        addRow();
      } else {
        // From a word the focus goes to the translation beside it, and from a translation to the
        // word of the next row.
        const next = $(member === "word" ? "words-" + i + "-translation" : "words-" + (i + 1) + "-word");
        if (next) next.focus();
      }
    }
  });
  cell.append(input, errorLine(input.id));
  return cell;
}

/**
 * An empty line that showProblems fills, found by the id of its field plus "-error". The
 * aria-describedby of a text input points to the same id.
 */
function errorLine(id) {
  const p = document.createElement("p");
  p.className = "error";
  p.id = id + "-error";
  return p;
}

function toolButton(text, label, disabled, action) {
  const button = document.createElement("button");
  button.type = "button";
  button.textContent = text;
  button.setAttribute("aria-label", label);
  button.disabled = disabled;
  button.addEventListener("click", action);
  return button;
}

/**
 * Takes the word out and puts it back one place away: with rows a, b, c, move(2, -1) gives a, c,
 * b.
 */
function move(i, by) {
  const words = state.open.deck.words;
  const [w] = words.splice(i, 1);
  words.splice(i + by, 0, w);
  renderRows();
  showProblems(validate(readForm()));
  // The pressed button went with the old rows. The focus is sent to the same arrow in the word's
  // new row, so that pressing again moves the same word on.
  const target = document.querySelectorAll("#word-rows tr")[i + by];
  if (target) target.querySelector(by < 0 ? "td.tools button" : "td.tools button:nth-child(2)").focus();
}

function removeRow(i) {
  state.open.deck.words.splice(i, 1);
  renderRows();
  showProblems(validate(readForm()));
  // The focus goes to the row that moved up into the gap, or to the last row. When none is left
  // the index is -1, no element has that id, and the add button takes the focus.
  const next = $("words-" + Math.min(i, state.open.deck.words.length - 1) + "-word");
  (next || $("add-word")).focus();
}

function addRow() {
  state.open.deck.words.push({ word: "", translation: "", level: null });
  // The inputs of the new row exist only after the redraw, so the focus must come after it.
  renderRows();
  $("words-" + (state.open.deck.words.length - 1) + "-word").focus();
}

function updateCount() {
  // Counts rows with a word. validate counts differently: a row with just a translation or a level
  // is filled there, but not in this number.
  $("word-count").textContent = t("count", { n: state.open.deck.words.filter((w) => w.word.trim()).length, max: state.setup.limits.words });
}

// "word | translation | level" a line; blank lines are skipped, as in a text deck.
function parseLines(text) {
  const words = [];
  for (const raw of text.split(/\r?\n/)) {
    const line = raw.trim();
    if (!line) continue;
    const parts = line.split("|").map((p) => p.trim());
    // Levels are read as plain digits 0 to 9 and are not limited to 1 to 3 here. "cat | قطة | 2"
    // gives level 2; a missing or other third part gives null, and parts after the third are
    // ignored.
    const level = parts.length > 2 && /^\d+$/.test(parts[2]) ? Number(parts[2]) : null;
    words.push({ word: parts[0], translation: parts[1] || "", level });
  }
  return words;
}

function pasteWords() {
  const added = parseLines($("paste").value);
  if (added.length === 0) return;
  // Rows with neither word nor translation are dropped first, so the spare line does not end up
  // between the old words and the new. Repeated words are added all the same, and validate marks
  // them.
  const words = state.open.deck.words.filter((w) => w.word.trim() || w.translation.trim());
  state.open.deck.words = words.concat(added);
  $("paste").value = "";
  renderRows();
  showProblems(validate(readForm()));
}

/**
 * Copies the fields into the model and returns that same object, not a copy. It needs an open
 * deck. The file name is not part of the deck; validate and save read it for themselves.
 */
function readForm() {
  const deck = state.open.deck;
  for (const id of ["name", "arabic_name", "description", "arabic_description"]) {
    deck[id] = $(id).value;
  }
  // The colours have no form field of their own, so they are carried over from the model, where
  // choosePalette put them.
  deck.art = { from: deck.art.from, to: deck.art.to, emblem: $("emblem").value };
  return deck;
}

// --- checks: the deck loader's rules, so the page says what the service would refuse -----------------------------

const ARABIC = /[\u0600-\u06FF\u0750-\u077F\u08A0-\u08FF\uFB50-\uFDFF\uFE70-\uFEFF]/;

function normalise(text) {
  // Makes the key for finding duplicates; it is never saved or shown. NFD splits letters from
  // their marks so that the marks can be removed: "Café" becomes "cafe", and alef with hamza
  // becomes plain alef.
  return text.trim().normalize("NFD").replace(/[\u0640\p{Mn}]/gu, "")
    .replace(/\u0671/g, "\u0627").replace(/\u0649/g, "\u064A").replace(/\u0629/g, "\u0647").toLowerCase();
}

/**
 * Reports at most one problem. The result is true only when there is text and it passed, which
 * tells validate whether comparing it further makes sense. An optional empty text gives false
 * without a problem.
 */
function checkText(problems, field, value, max, required) {
  const text = (value || "").trim();
  if (!text) {
    if (required) problems.push({ field, code: "required" });
    return false;
  }
  if (text.length > max) {
    problems.push({ field, code: "too_long", limit: max });
    return false;
  }
  if (/[\u0000-\u001F\u007F-\u009F]/.test(text)) {
    problems.push({ field, code: "control" });
    return false;
  }
  return true;
}

/**
 * Reads the file name from the page and otherwise only looks at the deck. The order of the checks
 * matters: save puts the focus on the field of the first problem.
 */
function validate(deck) {
  const limits = state.setup.limits;
  const problems = [];
  const fileName = $("file-name").value;
  // The first character must be a letter or digit, so "-deck" is refused. The pattern would let a
  // space through at the end, which the comparison with the trimmed name catches.
  if (!/^[\p{L}\p{N}][\p{L}\p{M}\p{N} _-]*$/u.test(fileName) || fileName.length > limits.name || fileName.trim() !== fileName) {
    problems.push({ field: "file-name", code: "bad_name" });
  }
  checkText(problems, "name", deck.name, limits.text, true);
  checkText(problems, "arabic_name", deck.arabic_name, limits.text, false);
  checkText(problems, "description", deck.description, limits.description, false);
  checkText(problems, "arabic_description", deck.arabic_description, limits.description, false);
  // A row with only a level counts as filled, so its missing word is reported. deckToSend uses the
  // same condition; the two must stay alike, or rows would be sent that were not checked.
  const filled = deck.words.filter((w) => w.word.trim() || w.translation.trim() || w.level);
  if (filled.length === 0) problems.push({ field: "words", code: "no_words" });
  if (filled.length > limits.words) problems.push({ field: "words", code: "too_many_words", limit: limits.words });
  const seen = new Map();
  deck.words.forEach((w, i) => {
    if (!(w.word.trim() || w.translation.trim() || w.level)) return;
    // The index counts blank rows too, because it has to lead back to the row on the page.
    const field = "words[" + i + "]";
    if (checkText(problems, field + ".word", w.word, limits.text, true)) {
      const key = normalise(w.word);
      if (seen.has(key)) {
        // limit carries the row number of the first occurrence, counted from 1 as on the page:
        // when the rows with index 0 and 4 match, the fifth says "row 1".
        problems.push({ field: field + ".word", code: "duplicate", limit: seen.get(key) + 1 });
      } else {
        seen.set(key, i);
      }
    }
    if (checkText(problems, field + ".translation", w.translation, limits.text, false)) {
      const arabicWord = ARABIC.test(w.word);
      // Word and translation must differ in script. "cat" with "chat" has no Arabic on either side
      // and asks for Arabic letters; two Arabic texts ask for the English form.
      if (arabicWord === ARABIC.test(w.translation)) {
        problems.push({ field: field + ".translation", code: arabicWord ? "script_latin" : "script_arabic" });
      }
    }
  });
  return problems;
}

// A field of the service's answer ("words[3].word") or of the page's checks, to the element beside which it shows.
function elementId(field) {
  // "words[3].word" becomes "words-3-word". Other fields, such as "name" or "file-name", already
  // are the ids of their elements.
  const m = /^words\[(\d+)\]\.(word|translation|level)$/.exec(field);
  if (m) return "words-" + m[1] + "-" + m[2];
  return field;
}

function problemText(p) {
  // TEXTS.duplicate is the label of the Duplicate button, so the problem with the same code uses
  // another key.
  const code = p.code === "duplicate" ? "duplicate_word" : p.code;
  return TEXTS[code] ? t(code, { limit: p.limit }) : p.message || code;
}

/**
 * Clears all earlier marks before setting new ones, so each call must be given the full set of
 * problems. It returns them so that save can use the result directly.
 */
function showProblems(problems) {
  for (const el of document.querySelectorAll("#deck-form .error")) {
    el.textContent = "";
  }
  for (const el of document.querySelectorAll("#deck-form [aria-invalid]")) {
    el.removeAttribute("aria-invalid");
  }
  for (const p of problems) {
    const id = elementId(p.field);
    // A problem whose field has no error line of its own is shown beside the save button's
    // messages.
    const line = $(id + "-error") || $("save-error");
    // The first problem of a line stays; later ones for the same field do not overwrite it.
    if (!line.textContent) line.textContent = problemText(p);
    const input = $(id);
    if (input) input.setAttribute("aria-invalid", "true");
  }
  updateCount();
  return problems;
}

// Only rows with something in them are saved; empty ones are the page's spare lines.
function deckToSend(deck) {
  // Builds a new object and leaves the model as typed, blank rows included. The file name is not
  // in it, since it travels in the path.
  return {
    name: deck.name.trim(), arabic_name: deck.arabic_name.trim(),
    description: deck.description.trim(), arabic_description: deck.arabic_description.trim(),
    art: deck.art,
    words: deck.words.filter((w) => w.word.trim() || w.translation.trim() || w.level)
      .map((w) => ({ word: w.word.trim(), translation: w.translation.trim(), level: w.level || null })),
  };
}

/**
 * Checks the form, renames the stored deck if its file name was changed, then writes the content.
 * Each step runs only if the one before it succeeded.
 */
async function save(e) {
  // The browser's own submit would load a new page and lose the state held here.
  e.preventDefault();
  if (!state.open) return;
  const deck = readForm();
  const problems = showProblems(validate(deck));
  if (problems.length > 0) {
    $("save-error").textContent = t("fixFirst");
    const first = $(elementId(problems[0].field));
    if (first) first.focus();
    return;
  }
  const name = $("file-name").value;
  const stored = state.open.stored;
  // Renaming before writing means that the deck moves to its new name; a PUT to the new name alone
  // would leave the old deck beside it.
  if (stored !== null && stored !== name) {
    const renamed = await api("POST", deckPath(stored) + "/rename", { to: name });
    if (!renamed.ok) {
      showSaveRefusal(renamed);
      return;
    }
    // Noted at once, before the write: if the PUT then fails, the next save must not ask to rename
    // from a name that is already gone.
    state.open.stored = name;
  }
  const result = await api("PUT", deckPath(name), deckToSend(deck));
  if (!result.ok) {
    showSaveRefusal(result);
    return;
  }
  state.open.stored = name;
  await loadList();
  // The form is filled again from the same model, now with a stored name, so a deck saved for the
  // first time gets its download, duplicate and delete controls.
  showForm(name, deck, name);
  say(t("saved", { name }));
}

function showSaveRefusal(result) {
  const problems = (result.data && result.data.problems) || [];
  if (problems.length > 0) {
    // This clears the error lines of the form, so the general message below has to be written
    // after it.
    showProblems(problems);
  }
  const code = result.data && result.data.code;
  // Refusals about the file name are shown at that field, all others beside the save button.
  $(code === "bad_name" || code === "exists" ? "file-name-error" : "save-error").textContent = refusal(result);
}

async function duplicateDeck() {
  const from = state.open.stored;
  // The deck's own name is taken, so "Animals" gives "Animals 2". The service copies what it has
  // stored; edits not saved yet are not in the copy.
  const to = freeName(from);
  const result = await api("POST", deckPath(from) + "/duplicate", { to });
  if (!result.ok) {
    say(refusal(result));
    return;
  }
  await loadList();
  await openDeck(to);
  say(t("duplicated", { name: to }));
}

// Deleting keeps the deck in the page, so Undo can write it back for as long as the page is open.
async function deleteDeck() {
  // Read before closeForm, which sets state.open to null.
  const name = state.open.stored;
  // The content has to be fetched before the DELETE, as it can't be read afterwards. It is the
  // stored deck that is kept, not the edits in the form.
  const kept = await api("GET", deckPath(name));
  const result = await api("DELETE", deckPath(name));
  if (!result.ok) {
    say(refusal(result));
    return;
  }
  if (kept.ok) {
    state.deleted.push({ name, deck: kept.data });
  }
  closeForm();
  await loadList();
  showUndo();
  say(t("deleted", { name }));
  // closeForm moved the focus to the new deck button; this comes last so that Undo ends up with
  // it.
  $("undo").focus();
}

function showUndo() {
  // The latest deletion is offered first. After it has been undone, the one before it appears,
  // until none is left and the bar hides.
  const last = state.deleted[state.deleted.length - 1];
  $("undo-bar").hidden = !last;
  if (last) $("undo-text").textContent = t("deleted", { name: last.name });
}

async function undoDelete() {
  // Taken off before the request, so a second click while it runs does not restore the same deck
  // again. A refusal puts it back for another try.
  const last = state.deleted.pop();
  if (!last) return;
  const result = await api("PUT", deckPath(last.name), deckToSend(last.deck));
  if (!result.ok) {
    state.deleted.push(last);
    say(refusal(result));
    return;
  }
  showUndo();
  await loadList();
  say(t("restored", { name: last.name }));
  await openDeck(last.name);
}

// --- files --------------------------------------------------------------------------------------------------------

function fromJsonFile(text) {
  const data = JSON.parse(text);
  // Arrays and null are also "object" to typeof, so both are refused separately. This error and
  // those of JSON.parse are caught in upload and shown there.
  if (!data || typeof data !== "object" || Array.isArray(data)) throw new Error("not a deck object");
  const str = (v) => (typeof v === "string" ? v : "");
  const words = Array.isArray(data.words) ? data.words.map((w) => {
    // A word may be a bare string or an object. An entry that is neither becomes a blank row,
    // which is not saved.
    if (typeof w === "string") return { word: w, translation: "", level: null };
    const o = w && typeof w === "object" ? w : {};
    // The translation is arabic_name, or english_name when that is empty, so lists in either
    // direction can be read: { "name": "cat", "arabic_name": "قطة" } gives cat with قطة.
    return { word: str(o.name), translation: str(o.arabic_name) || str(o.english_name), level: Number.isInteger(o.level) ? o.level : null };
  }) : [];
  const art = data.art && typeof data.art === "object" ? { from: str(data.art.from), to: str(data.art.to), emblem: str(data.art.emblem) } : null;
  return {
    name: str(data.name), arabic_name: str(data.arabic_name), description: str(data.description),
    arabic_description: str(data.arabic_description), art, words,
  };
}

function fromTextFile(text) {
  const lines = text.replace(/^\uFEFF/, "").split(/\r?\n/);
  // The first line is the deck's name, even when it is empty; the words start on the second.
  return { name: (lines[0] || "").trim(), arabic_name: "", description: "", arabic_description: "", art: null, words: parseLines(lines.slice(1).join("\n")) };
}

async function upload() {
  const input = $("upload");
  const file = input.files && input.files[0];
  // The file is already held in a variable. Clearing the input lets the same file be chosen again,
  // as a change event comes only when the choice differs.
  input.value = "";
  $("upload-error").textContent = "";
  if (!file) return;
  // Checked by size before reading, so a file that is too large is not loaded into memory.
  if (file.size > state.setup.limits.bytes) {
    $("upload-error").textContent = t("too_large");
    return;
  }
  try {
    const text = await file.text();
    const deck = /\.json$/i.test(file.name) ? fromJsonFile(text) : fromTextFile(text);
    // Art is kept only if the service offers its emblem and both colours have six hex digits;
    // "#fff" does not pass. Otherwise null makes showForm use the first palette.
    if (deck.art && !(state.setup.emblems.includes(deck.art.emblem) && /^#[0-9a-fA-F]{6}$/.test(deck.art.from) && /^#[0-9a-fA-F]{6}$/.test(deck.art.to))) {
      deck.art = null;
    }
    if (deck.words.length === 0) deck.words.push({ word: "", translation: "", level: null });
    // With null as stored name the deck exists only in the page until it is saved. "animals.JSON"
    // suggests the file name "animals".
    showForm(null, deck, freeName(file.name.replace(/\.(txt|json)$/i, "")));
    say(t("uploaded", { file: file.name }));
    $("file-name").focus();
  } catch (e) {
    $("upload-error").textContent = t("broken_file", { message: e.message });
  }
}

// --- start ----------------------------------------------------------------------------------------------------------

async function start() {
  const params = new URLSearchParams(location.search);
  const asked = params.get("lang");
  // A valid lang in the address wins over the browser's language, where "ar-EG" also counts as
  // Arabic. Everything else gives English.
  state.lang = asked === "ar" || asked === "en" ? asked : (navigator.language || "en").toLowerCase().startsWith("ar") ? "ar" : "en";
  const fragment = new URLSearchParams(location.hash.slice(1));
  // "#token=abc" gives "abc". With no token the string is empty, and loadList then makes the page
  // read-only.
  state.token = fragment.get("token") || "";

  $("lang-toggle").addEventListener("click", () => {
    state.lang = state.lang === "ar" ? "en" : "ar";
    applyLanguage();
  });
  $("new-deck").addEventListener("click", newDeck);
  $("upload").addEventListener("change", upload);
  $("undo").addEventListener("click", undoDelete);
  $("deck-form").addEventListener("submit", save);
  $("add-word").addEventListener("click", addRow);
  $("paste-add").addEventListener("click", pasteWords);
  $("duplicate").addEventListener("click", duplicateDeck);
  $("delete").addEventListener("click", deleteDeck);
  $("close").addEventListener("click", closeForm);
  // readForm is called for its effect here: it puts the new emblem into the model.
  $("emblem").addEventListener("change", () => { readForm(); updatePreview(); });
  for (const id of ["file-name", "name", "arabic_name", "description", "arabic_description"]) {
    $(id).addEventListener("input", () => {
      showProblems(validate(readForm()));
      // Of these fields only the two names appear in the picture, so the others do not ask for a
      // new one.
      if (id === "name" || id === "arabic_name") updatePreview();
    });
  }
  document.addEventListener("keydown", (e) => {
    // Escape in the paste box leaves the form open, so a pasted list is not lost by it.
    if (e.key === "Escape" && state.open && document.activeElement && document.activeElement.id !== "paste") closeForm();
  });

  // The emblems, palettes and limits must be there before a deck can be opened, so the list is
  // loaded only afterwards. If this fails, start ends here and no deck is listed.
  const setup = await api("GET", "setup");
  if (!setup.ok) {
    say(t("network"));
    return;
  }
  state.setup = setup.data;
  fillEmblems();
  applyLanguage();
  await loadList();
  // Set once the list request has ended, whether or not it succeeded, since loadList reports a
  // refusal and returns normally.
  document.body.dataset.ready = "true";
}

start();
